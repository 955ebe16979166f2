namespace Ostrel;

public sealed partial class RecordableInput
{
    /// <summary>One change of a recorded variable: the value in force from its frame on.</summary>
    public sealed class RecordedVarInstance<T>
    {
        /// <summary>The value from <see cref="frameCount"/> on.</summary>
        public T value;
        /// <summary>The relative frame at which the value begins.</summary>
        public int frameCount;

        public RecordedVarInstance(T value, int frameCount)
        {
            this.value = value;
            this.frameCount = frameCount;
        }
    }
}
