using System.Globalization;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// An input source between the devices and the UI layer. Idle, it passes every query through;
/// recording, it also stores each answer in <see cref="recordingData"/> by the frame relative to
/// the start; playing, it answers from a loaded recording instead. R toggles recording and P
/// playback (read straight from the keyboard, so the hot keys are never recorded); setting
/// <see cref="record"/> or <see cref="play"/> does the same at the next frame step. A recording
/// is saved when recording stops, to the lowest free "/inputRecording{0}.oir" in the data
/// directory, and becomes the next one played.
/// </summary>
public sealed partial class RecordableInput : InputSource
{
    public const string FILENAME_FORMAT = "/inputRecording{0}.oir";
    /// <summary>The highest file index tried when looking for a free name.</summary>
    public const int MAX_FILE_INDEX = 10000;

    // One game runs per thread (tests run many side by side), so the latest instance is kept per thread.
    [ThreadStatic] private static RecordableInput? s_instance;

    public string filenameFormat = FILENAME_FORMAT;
    /// <summary>The file to play, relative to the data directory; the newest recording after each save.</summary>
    public string playbackFile = string.Format(CultureInfo.InvariantCulture, FILENAME_FORMAT, 0);
    public bool respondToHotKeys = true;
    /// <summary>Only in development builds: elsewhere this component switches itself off and no module reads through it.</summary>
    public bool developmentBuildOnly;
    /// <summary>The request to record (set it in content to record from the first frame).</summary>
    public bool record;
    /// <summary>The request to play <see cref="playbackFile"/>.</summary>
    public bool play;
    [NonSerialized] public bool doingRecording;
    /// <summary>The recording being made or played; dropped once saved, kept after a playback.</summary>
    [NonSerialized] public Recording? recordingData;
    /// <summary>The frame counter when the current recording or playback began.</summary>
    [NonSerialized] public int startFrame;
    [NonSerialized] public bool doingPlaying;

    /// <summary>Where a script or another stand-in for the devices answers from, or null for the devices.</summary>
    [NonSerialized] private InputSource? _device;
    // Reused for vector answers until one is stored as a change, so unchanged answers cost nothing.
    [NonSerialized] private SerializableVector2 _scratch = new();

    /// <summary>The most recently created recordable input on this thread.</summary>
    public static RecordableInput? instance
    {
        get => s_instance;
        private set => s_instance = value;
    }

    /// <summary>Frames since the current recording or playback began.</summary>
    private int currentFrameCount => Clock.FrameCount - startFrame;

    /// <summary>The stand-in for the devices (an input script), or null for the devices themselves.</summary>
    public InputSource? DeviceSource
    {
        get => _device;
        set => _device = value == this ? null : value;
    }

    /// <summary>Whether this build wants the recorder at all (see <see cref="developmentBuildOnly"/>).</summary>
    public bool IsWanted => !developmentBuildOnly || World.IsDevelopmentBuild;

    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
        if (!IsWanted) Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void EachFrame()
    {
        // The hot keys go to the keyboard itself: they are never recorded or replayed.
        if (respondToHotKeys && World.Devices.GetKeyDown(Key.R))
        {
            play = false;
            record = !record;
        }
        if (respondToHotKeys && World.Devices.GetKeyDown(Key.P))
        {
            record = false;
            play = !play;
        }
        UpdateRecordingStartStop();
        UpdatePlayingStartStop();
    }

    /// <summary>Sets the recording's final frame to the current relative frame; the recording calls it on every change.</summary>
    public void UpdateRecordingFinalFrame()
    {
        if (recordingData != null) recordingData.finalFrame = currentFrameCount;
    }

    private void UpdateRecordingStartStop()
    {
        if (doingRecording)
        {
            if (record) return;
            StopRecording();
        }
        else if (record)
        {
            if (doingPlaying) StopPlayback();
            StartRecording();
        }
    }

    private void StartRecording()
    {
        doingRecording = true;
        recordingData = new Recording(this);
        recordingData.Init();
        startFrame = Clock.FrameCount;
    }

    private void StopRecording()
    {
        record = false;
        if (!doingRecording) return;
        doingRecording = false;
        SaveRecordingData();
        recordingData = null;
    }

    private void SaveRecordingData()
    {
        var data = recordingData;
        if (data == null) return;
        string directory = World.DataDirectory;
        for (int index = 0; index <= MAX_FILE_INDEX; index++)
        {
            string name = string.Format(CultureInfo.InvariantCulture, filenameFormat, index);
            string path = directory + name;
            if (File.Exists(path)) continue;
            AtomicFile.RemoveLeftovers(path, Log);
            string? problem = RecordingFile.WriteNew(path, data);
            if (problem == RecordingFile.TAKEN) continue; // made by someone else meanwhile
            if (problem != null)
            {
                Log.Error("Could not write the input recording " + path + ": " + problem);
                return;
            }
            Log.Info("Saved RecordedInput File: " + path);
            playbackFile = name;
            return;
        }
        Log.Error("Could not save the input recording: every file name from "
            + string.Format(CultureInfo.InvariantCulture, filenameFormat, 0) + " to "
            + string.Format(CultureInfo.InvariantCulture, filenameFormat, MAX_FILE_INDEX) + " in " + directory + " is taken.");
    }

    private void UpdatePlayingStartStop()
    {
        if (doingPlaying)
        {
            if (!play)
            {
                StopPlayback();
                return;
            }
            if (currentFrameCount <= recordingData!.finalFrame) return;
            Log.Info("Finished playback: " + playbackFile);
            StopPlayback();
        }
        else if (play)
        {
            if (doingRecording)
            {
                record = false;
                doingRecording = false;
                SaveRecordingData();
                recordingData = null;
            }
            StartPlayback();
        }
    }

    private void StartPlayback()
    {
        startFrame = Clock.FrameCount;
        string path = World.DataDirectory + playbackFile;
        if (!File.Exists(path))
        {
            play = false;
            Log.Error("Input playback file not found: " + playbackFile);
            return;
        }
        if (!RecordingFile.TryRead(path, out var loaded, out string problem))
        {
            // Refused like a missing file: the file is left as it is and the devices answer.
            play = false;
            Log.Error("Input playback file unreadable: " + playbackFile + " (" + problem + ")");
            return;
        }
        recordingData = loaded;
        doingPlaying = true;
        Log.Info("Loaded input playback file: " + playbackFile);
    }

    private void StopPlayback()
    {
        play = false;
        if (!doingPlaying) return;
        doingPlaying = false;
        Log.Info("Stopped playback: " + playbackFile);
    }

    /// <summary>
    /// Plays <paramref name="recording"/> (already loaded, named <paramref name="name"/> in the log)
    /// from the current frame on, as if it had been loaded from <see cref="playbackFile"/>.
    /// </summary>
    internal void PlayLoaded(Recording recording, string name)
    {
        if (doingRecording) StopRecording();
        playbackFile = name;
        startFrame = Clock.FrameCount;
        recordingData = recording;
        play = true;
        doingPlaying = true;
        Log.Info("Loaded input playback file: " + name);
    }

    /// <summary>Starts recording from the current frame on, without waiting for the next frame step.</summary>
    internal void RecordNow()
    {
        if (doingPlaying) StopPlayback();
        record = true;
        if (!doingRecording) StartRecording();
    }

    /// <summary>
    /// Ends the running recording without saving it to a numbered file, and hands it over with its
    /// final frame set to the current relative frame (so that a playback lasts as long as the
    /// recording did, not only up to its last change). Null when nothing is being recorded.
    /// </summary>
    internal Recording? TakeRecording()
    {
        if (!doingRecording) return null;
        UpdateRecordingFinalFrame();
        var data = recordingData;
        record = false;
        doingRecording = false;
        recordingData = null;
        return data;
    }

    // ---- the devices' answers (or the stand-in's) ----

    internal string DeviceCompositionString => _device != null ? _device.compositionString : base.compositionString;
    internal bool DeviceMousePresent => _device != null ? _device.mousePresent : base.mousePresent;
    internal Vec2 DeviceMousePosition => _device != null ? _device.mousePosition : base.mousePosition;
    internal Vec2 DeviceMouseScrollDelta => _device != null ? _device.mouseScrollDelta : base.mouseScrollDelta;
    internal int DeviceTouchCount => _device != null ? _device.touchCount : base.touchCount;
    internal bool DeviceMouseButton(int b) => _device != null ? _device.GetMouseButton(b) : base.GetMouseButton(b);
    internal bool DeviceMouseButtonDown(int b) => _device != null ? _device.GetMouseButtonDown(b) : base.GetMouseButtonDown(b);
    internal bool DeviceMouseButtonUp(int b) => _device != null ? _device.GetMouseButtonUp(b) : base.GetMouseButtonUp(b);
    private bool DeviceKey(Key k) => _device != null ? _device.GetKey(k) : base.GetKey(k);
    private bool DeviceKeyDown(Key k) => _device != null ? _device.GetKeyDown(k) : base.GetKeyDown(k);
    private bool DeviceKeyUp(Key k) => _device != null ? _device.GetKeyUp(k) : base.GetKeyUp(k);

    // ---- the recordable queries: ask the device, record the answer, answer from the playback ----

    public override string compositionString
    {
        get
        {
            string answer = DeviceCompositionString;
            var data = recordingData;
            if (doingRecording) data!.compositionString.SetVar(answer, currentFrameCount);
            return doingPlaying ? data!.compositionString.GetVar(currentFrameCount) : answer;
        }
    }

    public override bool mousePresent
    {
        get
        {
            bool answer = DeviceMousePresent;
            var data = recordingData;
            if (doingRecording) data!.mousePresent.SetVar(answer, currentFrameCount);
            return doingPlaying ? data!.mousePresent.GetVar(currentFrameCount) : answer;
        }
    }

    public override bool GetMouseButtonDown(int button) =>
        Button(DeviceMouseButtonDown(button), button, recordingData?.GetMouseButtonDown);

    public override bool GetMouseButtonUp(int button) =>
        Button(DeviceMouseButtonUp(button), button, recordingData?.GetMouseButtonUp);

    public override bool GetMouseButton(int button) =>
        Button(DeviceMouseButton(button), button, recordingData?.GetMouseButton);

    private bool Button(bool answer, int button, RecordedVarBool[]? vars)
    {
        // Buttons beyond the three recorded ones pass through to the device.
        if (vars == null || (uint)button >= (uint)vars.Length) return answer;
        if (doingRecording) vars[button].SetVar(answer, currentFrameCount);
        return doingPlaying ? vars[button].GetVar(currentFrameCount) : answer;
    }

    public override Vec2 mousePosition => Vector(DeviceMousePosition, recordingData?.mousePosition);

    public override Vec2 mouseScrollDelta => Vector(DeviceMouseScrollDelta, recordingData?.mouseScrollDelta);

    private Vec2 Vector(Vec2 answer, RecordedVarVector2? variable)
    {
        if (variable == null) return answer;
        if (doingRecording)
        {
            _scratch.x = answer.x;
            _scratch.y = answer.y;
            variable.SetVar(_scratch, currentFrameCount);
            if (variable.listOfVars[^1].value == _scratch) _scratch = new SerializableVector2(); // stored as a change
        }
        return doingPlaying ? variable.GetVar(currentFrameCount).ConvertToVector2() : answer;
    }

    // The recording keeps the mouse as each frame's state, so while it records or plays the UI
    // reads that state: a recorded run and its replay then see the same pointer. Idle, the
    // devices' events pass through.
    public override bool pointerEventsSupported =>
        !doingRecording && !doingPlaying && (_device != null ? _device.pointerEventsSupported : base.pointerEventsSupported);

    public override int pointerEventCount => _device != null ? _device.pointerEventCount : base.pointerEventCount;

    public override DevicePointerEvent GetPointerEvent(int index) => _device != null ? _device.GetPointerEvent(index) : base.GetPointerEvent(index);

    public override int touchCount
    {
        get
        {
            int answer = DeviceTouchCount;
            var data = recordingData;
            if (doingRecording) data!.touchCount.SetVar(answer, currentFrameCount);
            return doingPlaying ? data!.touchCount.GetVar(currentFrameCount) : answer;
        }
    }

    public override bool GetKeyDown(Key key) => KeyQuery(DeviceKeyDown(key), key, recordingData?.GetKeyDown);
    public override bool GetKeyUp(Key key) => KeyQuery(DeviceKeyUp(key), key, recordingData?.GetKeyUp);
    public override bool GetKey(Key key) => KeyQuery(DeviceKey(key), key, recordingData?.GetKey);

    private bool KeyQuery(bool answer, Key key, Dictionary<Key, RecordedVarBool>? map)
    {
        if (map == null) return answer;
        if (doingRecording)
        {
            if (!map.TryGetValue(key, out var variable))
            {
                variable = new RecordedVarBool(recordingData, key.ToString(), false, Recording.CompareBool);
                map.Add(key, variable);
            }
            variable.SetVar(answer, currentFrameCount);
        }
        if (doingPlaying && map.TryGetValue(key, out var recorded)) return recorded.GetVar(currentFrameCount);
        return answer;
    }
}
