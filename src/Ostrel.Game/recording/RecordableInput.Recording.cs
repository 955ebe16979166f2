using Ostrel.Engine;

namespace Ostrel;

public sealed partial class RecordableInput
{
    /// <summary>
    /// Every input query's answers over one recording, one <see cref="RecordedVar{T}"/> each: the
    /// composition string, mouse presence, position and scroll, the touch count, three queries
    /// for each of the mouse buttons 0 to 2, and three for each key queried while recording.
    /// </summary>
    public sealed class Recording
    {
        public const int MOUSE_BUTTONS = 3;

        /// <summary>The relative frame of the latest change of any variable; 0 until the first.</summary>
        public int finalFrame;
        public RecordedVarString compositionString = null!;
        public RecordedVarBool mousePresent = null!;
        public RecordedVarVector2 mousePosition = null!;
        public RecordedVarVector2 mouseScrollDelta = null!;
        public RecordedVarInt touchCount = null!;
        public Dictionary<Key, RecordedVarBool> GetKeyDown = null!;
        public Dictionary<Key, RecordedVarBool> GetKeyUp = null!;
        public Dictionary<Key, RecordedVarBool> GetKey = null!;
        public RecordedVarBool[] GetMouseButton = null!;
        public RecordedVarBool[] GetMouseButtonDown = null!;
        public RecordedVarBool[] GetMouseButtonUp = null!;
        /// <summary>The recordable input making this recording; empty on a loaded one.</summary>
        [NonSerialized] public RecordableInput? parent;

        /// <summary>An empty recording, to be filled by loading.</summary>
        public Recording() { }

        public Recording(RecordableInput parent) { this.parent = parent; }

        /// <summary>Makes every variable with its first value read from the devices now, and three empty key maps.</summary>
        public void Init()
        {
            var p = parent!;
            compositionString = new RecordedVarString(this, "compositionString", p.DeviceCompositionString, CompareString);
            mousePresent = new RecordedVarBool(this, "mousePresent", p.DeviceMousePresent, CompareBool);
            mousePosition = new RecordedVarVector2(this, "mousePosition", new SerializableVector2(p.DeviceMousePosition), CompareVector2);
            mouseScrollDelta = new RecordedVarVector2(this, "mouseScrollDelta", new SerializableVector2(p.DeviceMouseScrollDelta), CompareVector2);
            touchCount = new RecordedVarInt(this, "touchCount", p.DeviceTouchCount, CompareInt);
            GetKeyDown = new Dictionary<Key, RecordedVarBool>();
            GetKeyUp = new Dictionary<Key, RecordedVarBool>();
            GetKey = new Dictionary<Key, RecordedVarBool>();
            GetMouseButton = new RecordedVarBool[MOUSE_BUTTONS];
            GetMouseButtonDown = new RecordedVarBool[MOUSE_BUTTONS];
            GetMouseButtonUp = new RecordedVarBool[MOUSE_BUTTONS];
            for (int b = 0; b < MOUSE_BUTTONS; b++) GetMouseButton[b] = new RecordedVarBool(this, "GetMouseButton" + b, p.DeviceMouseButton(b), CompareBool);
            for (int b = 0; b < MOUSE_BUTTONS; b++) GetMouseButtonDown[b] = new RecordedVarBool(this, "GetMouseButtonDown" + b, p.DeviceMouseButtonDown(b), CompareBool);
            for (int b = 0; b < MOUSE_BUTTONS; b++) GetMouseButtonUp[b] = new RecordedVarBool(this, "GetMouseButtonUp" + b, p.DeviceMouseButtonUp(b), CompareBool);
        }

        /// <summary>A variable changed: the recording now ends at the current relative frame.</summary>
        public void UpdateFinalFrame() => parent?.UpdateRecordingFinalFrame();

        // The comparison functions: exact, with no tolerance.
        public static bool CompareString(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);
        public static bool CompareVector2(SerializableVector2 a, SerializableVector2 b) => a.x == b.x && a.y == b.y;
        public static bool CompareBool(bool a, bool b) => a == b;
        public static bool CompareInt(int a, int b) => a == b;
        public static bool CompareFloat(float a, float b) => a == b;
    }

    /// <summary>
    /// Names a comparison function of <see cref="Recording"/>: a recording file stores this tag,
    /// never a type or method name, and loading maps it back to the function.
    /// </summary>
    public enum Comparison
    {
        CompareString = 0,
        CompareVector2 = 1,
        CompareBool = 2,
        CompareInt = 3,
        CompareFloat = 4,
    }
}
