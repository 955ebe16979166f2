using System.Diagnostics;
using System.Numerics;
using Ostrel.AI;
using Ostrel.Desktop.Drawing;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Development;

/// <summary>
/// The development build's look inside the running scene (F2): a panel on the left with the
/// object tree (names, inactive objects greyed) above the picked object's components and their
/// fields, read live a few times a second. A row is picked with a click (a click on its marker
/// opens or closes it); an object in the view with a right click (the character drawn nearest
/// the pointer, else the object whose collider the ray hits), also through the see-through panel.
/// A click on a component's name folds its fields away. The picked object is framed in the view. While the
/// pointer is over the panel the game does not see its buttons or wheel.
/// </summary>
internal sealed class SceneBrowser
{
    private const float ROW = 17f, TEXT = 13f, TITLE = 15f, PAD = 8f, INDENT = 12f, MARKER = 14f;
    private const double REFRESH_SECONDS = 0.2;
    /// <summary>Below the development build's debug line.</summary>
    private const float TOP = 18f;
    private const float PICK_RADIUS = 40f;
    private const string TITLE_TEXT = "Scene browser (F2)";
    private const string HINT_TEXT = "click a row, right-click the view";

    private static readonly Raylib_cs.Color Backdrop = new(16, 20, 28, 228);
    private static readonly Raylib_cs.Color Divider = new(90, 100, 120, 255);
    private static readonly Raylib_cs.Color Text = new(232, 236, 240, 255);
    private static readonly Raylib_cs.Color Dim = new(140, 146, 156, 255);
    private static readonly Raylib_cs.Color Heading = new(255, 214, 120, 255);
    private static readonly Raylib_cs.Color Picked = new(255, 200, 60, 255);
    private static readonly Raylib_cs.Color PickedRow = new(70, 80, 40, 255);

    private readonly SceneBrowserTree _tree = new();
    // A row of the details: its text, and the component class when it is a component's heading.
    private readonly List<(string Text, bool IsHeading, Type? Folds)> _details = new();
    private readonly HashSet<Type> _folded = new();
    private readonly List<string> _fieldLines = new();
    private readonly List<Agent> _agents = new();
    private long _refreshedAt;
    private float _treeScroll, _detailScroll;
    private bool _capturing;

    public bool IsOpen { get; private set; }

    /// <summary>The picked object, or null.</summary>
    public SceneObject? Selected => _tree.Selected;

    /// <summary>Takes F2 and, while open, the pointer over the panel; hides what it took from the game.</summary>
    public void HandleInput(World world)
    {
        var devices = world.Devices;
        if (devices.GetKeyDown(Key.F2))
        {
            IsOpen = !IsOpen;
            _refreshedAt = 0;
        }
        if (!IsOpen) return;

        var panel = PanelArea(devices.ScreenWidth, devices.ScreenHeight);
        float x = devices.MousePosition.x, y = devices.ScreenHeight - devices.MousePosition.y;
        bool over = x >= panel.X && x < panel.X + panel.Width && y >= panel.Y && y < panel.Y + panel.Height;
        if (over && devices.GetMouseButtonDown(0)) ClickPanel(x, y, panel);
        if (over && devices.ScrollDelta.y != 0f) Scroll(y, panel, devices.ScrollDelta.y);
        // The panel is see-through: a right click picks from the view wherever it falls.
        if (devices.GetMouseButtonDown(1)) Pick(world, x, y);

        if (over && (devices.GetMouseButtonDown(0) || devices.GetMouseButtonDown(1))) _capturing = true;
        if (_capturing || over)
        {
            for (int b = 0; b < DeviceState.MOUSE_BUTTONS; b++) devices.SetMouseButton(b, false);
            devices.DropPointerPresses();
            devices.ScrollDelta = Vec2.Zero;
        }
        if (_capturing && !AnyRawButtonHeld()) _capturing = false;
    }

    private static bool AnyRawButtonHeld() =>
        Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);

    public void Draw(World world)
    {
        if (!IsOpen) return;
        long now = Stopwatch.GetTimestamp();
        if (now - _refreshedAt >= (long)(REFRESH_SECONDS * Stopwatch.Frequency))
        {
            _refreshedAt = now;
            _tree.Rebuild(world);
            RebuildDetails();
        }
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        DrawHighlight(world, sw, sh);
        var panel = PanelArea(sw, sh);
        Raylib.DrawRectangleRec(panel, Backdrop);
        float x = panel.X + PAD, y = panel.Y + PAD;
        Raylib.DrawTextEx(GameFont.Bold, TITLE_TEXT, new Vector2(x, y), TITLE, 0f, Heading);
        Raylib.DrawTextEx(GameFont.Regular, HINT_TEXT, new Vector2(x, y + TITLE + 3f), TEXT - 2f, 0f, Dim);

        var treeArea = TreeArea(panel);
        var detailArea = DetailArea(panel);
        Raylib.DrawLine((int)panel.X, (int)detailArea.Y - 3, (int)(panel.X + panel.Width), (int)detailArea.Y - 3, Divider);
        DrawTree(treeArea);
        DrawDetails(detailArea);
    }

    // ---- layout ----

    private static Rectangle PanelArea(int screenWidth, int screenHeight)
    {
        float width = Math.Clamp(screenWidth * 0.5f, Math.Min(200f, screenWidth), 360f);
        return new Rectangle(0f, TOP, width, Math.Max(0f, screenHeight - TOP));
    }

    private static Rectangle TreeArea(Rectangle panel)
    {
        float top = panel.Y + PAD + TITLE + TEXT + 8f;
        return new Rectangle(panel.X + PAD, top, panel.Width - 2f * PAD, (panel.Height - top) * 0.42f);
    }

    private static Rectangle DetailArea(Rectangle panel)
    {
        var tree = TreeArea(panel);
        float top = tree.Y + tree.Height + 8f;
        return new Rectangle(panel.X + PAD, top, panel.Width - 2f * PAD, panel.Y + panel.Height - top - PAD);
    }

    // ---- input ----

    private void ClickPanel(float x, float y, Rectangle panel)
    {
        var tree = TreeArea(panel);
        if (y >= tree.Y + tree.Height)
        {
            ClickDetails(y, DetailArea(panel));
            return;
        }
        if (y < tree.Y) return;
        int index = (int)((y - tree.Y + _treeScroll) / ROW);
        if (index < 0 || index >= _tree.Rows.Count) return;
        var row = _tree.Rows[index];
        float markerX = tree.X + row.Depth * INDENT;
        if (row.HasChildren && x < markerX + MARKER) _tree.Toggle(row.Object);
        else Select(row.Object);
        _refreshedAt = 0;
    }

    /// <summary>A click on a component's heading folds its fields away or opens them (the choice holds for every object with that component).</summary>
    private void ClickDetails(float y, Rectangle area)
    {
        int index = (int)((y - area.Y + _detailScroll) / ROW);
        if (index < 0 || index >= _details.Count || _details[index].Folds is not Type type) return;
        if (!_folded.Remove(type)) _folded.Add(type);
        _refreshedAt = 0;
    }

    private void Scroll(float y, Rectangle panel, float wheel)
    {
        var tree = TreeArea(panel);
        if (y < tree.Y + tree.Height)
            _treeScroll = Math.Clamp(_treeScroll - wheel * ROW * 3f, 0f, Math.Max(0f, _tree.Rows.Count * ROW - tree.Height));
        else
            _detailScroll = Math.Clamp(_detailScroll - wheel * ROW * 3f, 0f, Math.Max(0f, _details.Count * ROW - DetailArea(panel).Height));
    }

    private void Select(SceneObject obj)
    {
        _tree.Select(obj);
        _detailScroll = 0f;
        _refreshedAt = 0;
    }

    /// <summary>Picks what lies under the pointer: the character drawn nearest the pointer, else the object whose collider the view ray hits first.</summary>
    private void Pick(World world, float x, float yFromTop)
    {
        var camera = CameraView.Main(world);
        if (camera == null) return;
        int sw = world.Devices.ScreenWidth, sh = world.Devices.ScreenHeight;
        SceneObject? picked = null;
        float best = PICK_RADIUS * PICK_RADIUS;
        world.FindAll(_agents);
        foreach (var agent in _agents)
        {
            // Characters stand on their feet: aim at the middle of the body.
            Vec3 s = camera.WorldToScreenPoint(agent.Transform.Position + Vec3.Up * 0.8f, sw, sh);
            if (s.z < camera.nearClipPlane) continue;
            float dx = s.x - x, dy = (sh - s.y) - yFromTop, d = dx * dx + dy * dy;
            if (d < best) { best = d; picked = agent.SceneObject; }
        }
        _agents.Clear();
        var ray = camera.ScreenPointToRay(new Vec2(x, sh - yFromTop), sw, sh);
        if (picked == null && world.Physics.Raycast(ray.origin, ray.direction, camera.farClipPlane, out RayHit hit) && hit.SceneObject is SceneObject o)
            picked = o.GetComponentInParent<Agent>()?.SceneObject ?? o;
        if (picked == null) return;
        Select(picked);
        _tree.Rebuild(world);
        int index = _tree.IndexOf(picked);
        if (index >= 0) _treeScroll = Math.Max(0f, index * ROW - ROW * 2f);
    }

    // ---- drawing ----

    private void RebuildDetails()
    {
        _details.Clear();
        var obj = _tree.Selected;
        if (obj == null)
        {
            _details.Add(("Nothing picked", false, null));
            return;
        }
        _details.Add((obj.HierarchyPath, true, null));
        _details.Add(($"active: {(obj.ActiveSelf ? "yes" : "no")}{(obj.ActiveInHierarchy ? "" : " (a parent is off)")}  tag: {obj.Tag}  layer: {obj.Layer}", false, null));
        _details.Add(("position: " + FieldText.Format(obj.Transform.Position), false, null));
        foreach (var c in obj.Components)
        {
            var type = c.GetType();
            bool folded = _folded.Contains(type);
            _details.Add(((folded ? "+ " : "- ") + type.Name + (c.Enabled ? "" : " (disabled)"), true, type));
            if (folded) continue;
            _fieldLines.Clear();
            FieldText.Describe(c, _fieldLines);
            foreach (var line in _fieldLines) _details.Add(("    " + line, false, null));
        }
    }

    private void DrawTree(Rectangle area)
    {
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        var rows = _tree.Rows;
        int first = Math.Max(0, (int)(_treeScroll / ROW));
        for (int i = first; i < rows.Count; i++)
        {
            float y = area.Y + i * ROW - _treeScroll;
            if (y > area.Y + area.Height) break;
            var row = rows[i];
            if (ReferenceEquals(row.Object, _tree.Selected)) Raylib.DrawRectangleRec(new Rectangle(area.X, y, area.Width, ROW), PickedRow);
            float x = area.X + row.Depth * INDENT;
            if (row.HasChildren) Raylib.DrawTextEx(GameFont.Regular, row.Expanded ? "-" : "+", new Vector2(x + 2f, y + 1f), TEXT, 0f, Dim);
            var color = row.Object.ActiveInHierarchy ? Text : Dim;
            string label = row.Object.ActiveSelf ? row.Object.Name : row.Object.Name + " (off)";
            Raylib.DrawTextEx(GameFont.Regular, label, new Vector2(x + MARKER, y + 1f), TEXT, 0f, color);
        }
        Raylib.EndScissorMode();
    }

    private void DrawDetails(Rectangle area)
    {
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        int first = Math.Max(0, (int)(_detailScroll / ROW));
        for (int i = first; i < _details.Count; i++)
        {
            float y = area.Y + i * ROW - _detailScroll;
            if (y > area.Y + area.Height) break;
            var (text, heading, _) = _details[i];
            Raylib.DrawTextEx(heading ? GameFont.Bold : GameFont.Regular, text, new Vector2(area.X, y + 1f), TEXT, 0f, heading ? Heading : Text);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>Frames the picked object where the camera sees it: the screen box around it and its children.</summary>
    private void DrawHighlight(World world, int sw, int sh)
    {
        var obj = _tree.Selected;
        var camera = CameraView.Main(world);
        if (obj == null || obj.IsDestroyed || camera == null) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Extend(obj.Transform, camera, sw, sh, ref minX, ref minY, ref maxX, ref maxY);
        if (minX > maxX) return;
        const float MARGIN = 10f;
        var box = new Rectangle(minX - MARGIN, minY - MARGIN, maxX - minX + 2f * MARGIN, maxY - minY + 2f * MARGIN);
        Raylib.DrawRectangleLinesEx(box, 2f, Picked);
        Raylib.DrawTextEx(GameFont.Bold, obj.Name, new Vector2(box.X, box.Y - TEXT - 3f), TEXT, 0f, Picked);
    }

    private static void Extend(Engine.Transform t, CameraView camera, int sw, int sh, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        Vec3 s = camera.WorldToScreenPoint(t.Position, sw, sh);
        if (s.z >= camera.nearClipPlane && s.z <= camera.farClipPlane)
        {
            float y = sh - s.y;
            minX = MathF.Min(minX, s.x); maxX = MathF.Max(maxX, s.x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        for (int i = 0; i < t.ChildCount; i++) Extend(t.GetChild(i), camera, sw, sh, ref minX, ref minY, ref maxX, ref maxY);
    }
}
