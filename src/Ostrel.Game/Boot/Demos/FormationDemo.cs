/*
 * Sets up a playable squad scene and wires its controls to one GuardDirector. Build makes the
 * king, the rally marker and the director first, then the starting guards, and the UI last,
 * because its handlers capture the director. Drags travel from the touch sensor to the
 * InputReceiver on the director's object, while the buttons and the slider act on the director or
 * its guards directly. BuildGuard gives each guard its own state machine, which moves between
 * "Ready" and "Down" by a trigger and a time-out. After Build returns, the scene runs through its
 * components and the listeners added here.
 */
using System.Globalization;
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel;

/// <summary>
/// A scene made in code that shows the squad controls on their own: drag anywhere on the
/// screen to move the rally point (within its radius around the king), and the guards take
/// their places in staggered rows around it. Buttons add a guard or knock one down for a few
/// seconds (the others close up); a slider sets the spacing. F1 shows the slots.
/// </summary>
public static class FormationDemo
{
    public const int START_GUARDS = 7;
    private static readonly Color GUARD_COLOR = new(0.2f, 0.45f, 0.9f);

    public static void Build(World world)
    {
        world.Clock.TargetFrameRate = 60;

        var cameraObj = world.CreateObject("Camera");
        cameraObj.Transform.Position = new Vec3(0f, 9f, -6.5f);
        cameraObj.Transform.Rotation = Quat.Euler(55f, 0f, 0f);
        var camera = cameraObj.AddComponent<CameraView>();
        camera.backgroundColor = new Color(0.56f, 0.72f, 0.86f);
        world.CreateObject("Light").AddComponent<SceneLight>().direction = new Vec3(0.45f, -1f, 0.35f);
        Shape(world, "Ground", ShapeRenderer.Shape.Plane, new Color(0.4f, 0.58f, 0.3f), Vec3.Zero, new Vec3(3f, 1f, 3f));

        var king = Shape(world, "King", ShapeRenderer.Shape.Capsule, new Color(0.95f, 0.76f, 0.2f), new Vec3(0f, 0.8f, 0f), new Vec3(0.7f, 0.8f, 0.7f));
        var origin = world.CreateObject("Squad Origin", king.Transform).Transform;
        // Set in world space: the origin lies on the ground although its parent, the king, has his
        // centre at 0.8. As his child it follows him if he moves.
        origin.Position = Vec3.Zero;
        var rally = Shape(world, "Rally Point", ShapeRenderer.Shape.Cylinder, new Color(1f, 0.85f, 0.1f), Vec3.Zero, new Vec3(0.5f, 0.02f, 0.5f));
        var guards = world.CreateObject("Guards").Transform;

        // Made detached and adopted only once its fields are filled, so the world never holds this
        // director without its origin, guards' parent and rally object.
        var directorObj = new SceneObject("Guard Director");
        var receiver = directorObj.AddComponent<InputReceiver>();
        var director = directorObj.AddComponent<GuardDirector>();
        director.dynamicOrigin = origin;
        director.guardsParent = guards;
        director.rallyObject = rally.Transform;
        director.movementRadius = 3f;
        director.dragMultiplier = 0.01f;
        director.horzSpacing = director.rowSpacing = 0.8f;
        director.startRallyPos = new Vec3(0f, 0f, 2f);
        world.Adopt(directorObj);
        director.Init(camera);

        for (int i = 0; i < START_GUARDS; i++)
        {
            var g = BuildGuard(world, $"Guard {i}");
            // Integer division gives 7 / 2 = 3, so the seven guards line up from x = -2.4 to 2.4,
            // behind the king and centred on him.
            g.Transform.Position = new Vec3((i - START_GUARDS / 2) * 0.8f, 0.5f, -1.5f);
            g.Transform.SetParent(guards);
            world.Adopt(g);
        }

        BuildUi(world, director, receiver);
    }

    private static void BuildUi(World world, GuardDirector director, InputReceiver receiver)
    {
        // The UI system handles pointer events through an enabled input module; without one,
        // neither the drag area nor the controls would respond.
        world.CreateObject("UI Input").AddComponent<UiInputModule>();
        var canvasObj = world.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<UiCanvas>();
        canvas.referenceResolution = new Vec2(1080, 1920);
        canvasObj.AddComponent<UiRect>();

        // The touch area covers the screen and shows nothing; controls drawn later sit on top of it.
        var area = new SceneObject("Touch Area");
        area.AddComponent<UiRect>().Stretch();
        // A clear image is still a graphic, and the hit test ignores colour, so it can catch the
        // pointer. As the canvas's first child it is tested last, after the controls.
        area.AddComponent<UiImage>().color = Color.Clear;
        var sensor = area.AddComponent<TouchSensor>();
        area.Transform.SetParent(canvasObj.Transform, false);
        world.Adopt(area);
        // As a stage wires its touch sensor to the guard director's receiver.
        sensor.onDragInCanvasUnits.AddListener(receiver.OnDrag);
        sensor.onPointerUp.AddListener(receiver.OnPointerUp);
        sensor.onPointerDown.AddListener(receiver.OnPointerDown);

        var title = Label(world, canvasObj.Transform, "Title", "Drag to move the squad", 64f, new Color(1f, 1f, 1f, 0.95f));
        Place(title, new Vec2(0.5f, 1f), new Vec2(0f, -120f), new Vec2(1000f, 90f));
        var hint = Label(world, canvasObj.Transform, "Hint", "F1 shows the formation slots", 40f, new Color(1f, 1f, 1f, 0.75f));
        Place(hint, new Vec2(0.5f, 1f), new Vec2(0f, -200f), new Vec2(1000f, 60f));

        var panel = world.CreateObject("Panel", canvasObj.Transform);
        Place(panel.AddComponent<UiRect>(), new Vec2(0.5f, 0f), new Vec2(0f, 190f), new Vec2(1000f, 330f));
        var panelImage = panel.AddComponent<UiImage>();
        panelImage.color = new Color(0.08f, 0.1f, 0.16f, 0.72f);
        panelImage.cornerRadius = 36f;

        var add = Button(world, panel.Transform, "Add Guard", "+ Guard", new Vec2(-250f, 70f));
        add.onClick.AddListener(() =>
        {
            // The name is taken before the new guard joins the parent, so the first press, with
            // the seven starting guards there, makes "Guard 7".
            var g = BuildGuard(world, $"Guard {director.guardsParent.ChildCount}");
            g.Transform.Position = director.dynamicOrigin.Position + new Vec3(0f, 0.5f, -1.5f);
            world.Adopt(g);
            director.AddGuard(g);
        });
        var down = Button(world, panel.Transform, "Knock Down", "Knock down", new Vec2(250f, 70f));
        down.onClick.AddListener(() => KnockDownFirstActive(director));

        var spacingLabel = Label(world, panel.Transform, "Spacing Label", "", 44f, Color.White);
        Place(spacingLabel, new Vec2(0.5f, 0.5f), new Vec2(-330f, -80f), new Vec2(300f, 70f));
        spacingLabel.alignment = UiTextAlignment.MiddleLeft;
        var sliderObj = world.CreateObject("Spacing", panel.Transform);
        Place(sliderObj.AddComponent<UiRect>(), new Vec2(0.5f, 0.5f), new Vec2(130f, -80f), new Vec2(560f, 70f));
        var slider = sliderObj.AddComponent<UiSlider>();
        slider.color = new Color(1f, 1f, 1f, 0.35f);
        // The limits go in before the value, because setting a value clamps it to the limits of
        // that moment: under the default range of 0 to 1, a spacing of 1.2 would be stored as 1.
        slider.minValue = 0.4f;
        slider.maxValue = 1.4f;
        slider.SetValueWithoutNotify(director.horzSpacing);
        // The silent set above raises no event, so the first caption is written by hand.
        spacingLabel.SetText(SpacingText(slider.Value));
        slider.onValueChanged.AddListener(v =>
        {
            director.horzSpacing = director.rowSpacing = v;
            spacingLabel.SetText(SpacingText(v));
        });
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every system: 0.84 reads "Spacing 0.8",
    /// never "0,8".
    /// </summary>
    private static string SpacingText(float v) => "Spacing " + v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Raises the trigger of the first guard that is up: its machine goes "Down" for a few seconds.</summary>
    private static void KnockDownFirstActive(GuardDirector director)
    {
        // Goes through the guards in child order and skips those already down, so later presses
        // reach the next one standing. With none standing, nothing happens.
        var parent = director.guardsParent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var obj = parent.GetChild(i).SceneObject;
            var status = obj.GetComponent<AgentStatus>();
            if (status == null || !status.IsAgentActive()) continue;
            obj.GetComponent<Trigger>()?.SetTrigger();
            return;
        }
    }

    /// <summary>
    /// A guard as a detached tree: a capsule with an agent whose machine walks it to its
    /// destination while "Ready", and stands still for 3 to 4 seconds while "Down" (inactive).
    /// </summary>
    public static SceneObject BuildGuard(World world, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalScale = new Vec3(0.45f, 0.5f, 0.45f);
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.shape = ShapeRenderer.Shape.Capsule;
        shape.color = GUARD_COLOR;
        var agent = obj.AddComponent<Agent>();
        // KnockDownFirstActive looks for the trigger on the guard's root object, so it belongs
        // here and not on the AI child.
        obj.AddComponent<Trigger>();

        var ai = Child(obj, "AI");
        var machine = ai.AddComponent<StateMachine>();
        var ready = Child(ai, "Ready").AddComponent<AgentState>();
        var walk = Child(ready.SceneObject, "Walk").AddComponent<MoveToDest>();
        walk.speed = 3f;
        walk.xzOnly = true;
        // The state is given its behaviour through this list, besides the parenting. "Down" gets
        // none, so nothing walks the guard there.
        ready.behaviours.Add(walk);
        var downState = Child(ai, "Down").AddComponent<AgentState>();
        // The two transitions point at each other's states, so both states must exist before
        // either destination is set.
        var fall = ready.SceneObject.AddComponent<StateTransitionOnTrigger>();
        fall.destination = downState;
        ready.AddIfNotInTransitions(fall);
        var rise = downState.SceneObject.AddComponent<StateTransitionOnTimeOut>();
        rise.timeOutTimeMin = 3f;
        rise.timeOutTimeMax = 4f;
        rise.destination = ready;
        downState.AddIfNotInTransitions(rise);
        machine.firstState = ready;
        // Called once the AI object hangs below the one that carries the agent, since the search
        // relies on that link.
        machine.FindAgentInHierarchy();

        var status = obj.AddComponent<AgentStatus>();
        status.stateMachine = machine;
        // Must match the name of the "Down" object above; if only one is renamed, a fallen guard
        // still counts as active.
        status.inactiveStateNames = new[] { "Down" };
        // This component rewrites the shape's colour after every frame, so a lasting change of
        // colour has to be made on it, not on the renderer.
        obj.AddComponent<DemoGuardLook>().color = GUARD_COLOR;
        return obj;
    }

    /// <summary>
    /// Uses a bare SceneObject instead of CreateObject, so the whole guard stays outside the world
    /// until the caller adopts its root.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static SceneObject Shape(World world, string name, ShapeRenderer.Shape shape, Color color, Vec3 position, Vec3 scale)
    {
        var obj = world.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<ShapeRenderer>();
        r.shape = shape;
        r.color = color;
        return obj;
    }

    private static UiLabel Label(World world, Transform parent, string name, string text, float size, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UiRect>();
        var label = obj.AddComponent<UiLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    private static void Place(UiLabel label, Vec2 anchor, Vec2 position, Vec2 size) => Place(label.GetComponent<UiRect>()!, anchor, position, size);

    private static void Place(UiRect rect, Vec2 anchor, Vec2 position, Vec2 size)
    {
        // With both anchors at one point the anchor box is empty, so the size is exactly sizeDelta
        // and the position is the pivot's distance from that point. On a 1080 x 1920 canvas,
        // anchor (0.5, 1) and position (0, -200) put the centre at (540, 1720).
        rect.anchorMin = rect.anchorMax = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }

    private static UiButton Button(World world, Transform parent, string name, string caption, Vec2 position)
    {
        var obj = world.CreateObject(name, parent);
        Place(obj.AddComponent<UiRect>(), new Vec2(0.5f, 0.5f), position, new Vec2(420f, 120f));
        var image = obj.AddComponent<UiImage>();
        image.color = new Color(0.25f, 0.5f, 0.95f);
        image.cornerRadius = 28f;
        var button = obj.AddComponent<UiButton>();
        // Labels let the pointer through, so a press on the caption reaches the button's image
        // beneath it.
        var label = Label(world, obj.Transform, "Caption", caption, 52f, Color.White);
        label.GetComponent<UiRect>()!.Stretch();
        return button;
    }
}
