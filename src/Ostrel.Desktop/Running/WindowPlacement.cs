using Ostrel.Desktop.Input;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop;

/// <summary>
/// The window's size, position and fullscreen state across runs: read from the settings file
/// before the window opens, put back once it is open, toggled by F11 or Alt+Enter, and handed to
/// the settings when the window closes. Fullscreen is a borderless window over the whole screen
/// (no change of the screen's mode), and leaving it brings back the size and place it had before.
/// </summary>
internal sealed class WindowPlacement
{
    /// <summary>The smallest window: the stage's labels and the panels' buttons still fit side by side without overlapping.</summary>
    public const int MIN_WIDTH = 270, MIN_HEIGHT = 480;

    private int _x, _y, _width, _height;
    private bool _known;

    /// <summary>The saved windowed placement, made to fit <paramref name="screenWidth"/> x <paramref name="screenHeight"/>; null when there is none.</summary>
    public static (int X, int Y, int Width, int Height)? Fit(PlayerSettings? saved, int screenWidth, int screenHeight)
    {
        if (saved == null || saved.windowWidth <= 0 || saved.windowHeight <= 0) return null;
        int maxW = screenWidth > 0 ? Math.Max(MIN_WIDTH, screenWidth) : int.MaxValue;
        int maxH = screenHeight > 0 ? Math.Max(MIN_HEIGHT, screenHeight) : int.MaxValue;
        int w = Math.Clamp(saved.windowWidth, MIN_WIDTH, maxW);
        int h = Math.Clamp(saved.windowHeight, MIN_HEIGHT, maxH);
        // At least a corner of the title bar on the screen, so that it can be dragged back.
        int x = screenWidth > 0 ? Math.Clamp(saved.windowX, 0, Math.Max(0, screenWidth - MIN_WIDTH / 2)) : saved.windowX;
        int y = screenHeight > 0 ? Math.Clamp(saved.windowY, 0, Math.Max(0, screenHeight - MIN_HEIGHT / 4)) : saved.windowY;
        return (x, y, w, h);
    }

    /// <summary>The settings file's record in <paramref name="dataDirectory"/>, or null when there is none that reads.</summary>
    public static PlayerSettings? ReadSaved(string dataDirectory)
    {
        string path = dataDirectory + GameSettings.FILENAME;
        if (!File.Exists(path)) return null;
        return RecordFile.TryRead<PlayerSettings>(path, out var record, out _) ? record : null;
    }

    /// <summary>Puts the just-opened window where <paramref name="saved"/> says, in fullscreen if it was.</summary>
    public void Restore(PlayerSettings? saved)
    {
        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        int monitor = Raylib.GetCurrentMonitor();
        var fit = Fit(saved, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (fit is var (x, y, w, h))
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
        }
        Note();
        if (saved?.fullscreen == true && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once a drawn frame: F11 or Alt+Enter toggles fullscreen; the windowed placement is followed.</summary>
    public void Frame(DeviceFeeder feeder)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (feeder.KeyPressed(Key.F11) || (alt && feeder.KeyPressed(Key.Return)))
        {
            if (!IsFullscreen) Note();
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (IsFullscreen) return;
        // The size limit is a hint to the window manager; where none keeps it, the window does.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < MIN_WIDTH || h < MIN_HEIGHT) Raylib.SetWindowSize(Math.Max(w, MIN_WIDTH), Math.Max(h, MIN_HEIGHT));
        Note();
    }

    private void Note()
    {
        if (IsFullscreen) return;
        var p = Raylib.GetWindowPosition();
        _x = (int)p.X;
        _y = (int)p.Y;
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _known = _width > 0 && _height > 0;
    }

    /// <summary>Hands the placement to the game's settings (written when it changed); nothing without a settings holder.</summary>
    public void Save(World world)
    {
        var settings = GameSettings.instance;
        if (!_known || settings == null || !settings.IsAlive || settings.SceneObject.World != world) return;
        settings.SetWindow(_x, _y, _width, _height, IsFullscreen);
    }
}
