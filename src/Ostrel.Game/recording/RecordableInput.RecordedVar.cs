namespace Ostrel;

public sealed partial class RecordableInput
{
    /// <summary>
    /// The answers one input query gave, as a list of changes by relative frame: an entry holds
    /// the value from its frame until the next entry's. The first entry is at frame 0, so any
    /// frame has a value in force.
    /// </summary>
    public class RecordedVar<T>
    {
        public string name = "";
        /// <summary>Changes in strictly increasing frame order; never empty.</summary>
        public List<RecordedVarInstance<T>> listOfVars = new();
        /// <summary>Decides whether a new answer is a change; one of <see cref="Recording"/>'s comparison functions.</summary>
        public Func<T, T, bool> CompareEquals = null!;
        /// <summary>The index of the entry the latest lookup answered from (-1 before any).</summary>
        public int debugLastIndex;
        /// <summary>The recording being made; empty on a loaded one.</summary>
        [NonSerialized] public Recording? recordingParent;

        public RecordedVar() { debugLastIndex = -1; }

        public RecordedVar(Recording? recordingParent, string name, T firstVal, Func<T, T, bool> CompareEquals)
        {
            debugLastIndex = -1;
            this.name = name;
            listOfVars = new List<RecordedVarInstance<T>> { new(firstVal, 0) };
            this.recordingParent = recordingParent;
            this.CompareEquals = CompareEquals;
        }

        /// <summary>The value in force at <paramref name="frameCount"/>: that of the last entry beginning at or before it.</summary>
        public T GetVar(int frameCount)
        {
            // Entries are in increasing frame order: bisect for the last one not after the frame.
            int lo = 0, hi = listOfVars.Count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (listOfVars[mid].frameCount <= frameCount) lo = mid;
                else hi = mid - 1;
            }
            if (lo != debugLastIndex) debugLastIndex = lo;
            return listOfVars[lo].value;
        }

        /// <summary>Records the answer seen at <paramref name="frameCount"/>; an unchanged answer stores nothing.</summary>
        public void SetVar(T value, int frameCount)
        {
            var last = listOfVars[^1];
            if (CompareEquals(last.value, value)) return;
            recordingParent?.UpdateFinalFrame();
            // A second change within one frame keeps only the latest value.
            if (last.frameCount == frameCount) last.value = value;
            else listOfVars.Add(new RecordedVarInstance<T>(value, frameCount));
        }
    }

    public sealed class RecordedVarString : RecordedVar<string>
    {
        public RecordedVarString() { }
        public RecordedVarString(Recording? recordingParent, string name, string firstVal, Func<string, string, bool> CompareEquals)
            : base(recordingParent, name, firstVal, CompareEquals) { }
    }

    public sealed class RecordedVarBool : RecordedVar<bool>
    {
        public RecordedVarBool() { }
        public RecordedVarBool(Recording? recordingParent, string name, bool firstVal, Func<bool, bool, bool> CompareEquals)
            : base(recordingParent, name, firstVal, CompareEquals) { }
    }

    public sealed class RecordedVarVector2 : RecordedVar<SerializableVector2>
    {
        public RecordedVarVector2() { }
        public RecordedVarVector2(Recording? recordingParent, string name, SerializableVector2 firstVal, Func<SerializableVector2, SerializableVector2, bool> CompareEquals)
            : base(recordingParent, name, firstVal, CompareEquals) { }
    }

    public sealed class RecordedVarInt : RecordedVar<int>
    {
        public RecordedVarInt() { }
        public RecordedVarInt(Recording? recordingParent, string name, int firstVal, Func<int, int, bool> CompareEquals)
            : base(recordingParent, name, firstVal, CompareEquals) { }
    }
}
