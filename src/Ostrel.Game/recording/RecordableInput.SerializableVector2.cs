namespace Ostrel;

public sealed partial class RecordableInput
{
    /// <summary>A storable <see cref="Vec2"/>; recorded vector variables hold these and compare them by value.</summary>
    public sealed class SerializableVector2
    {
        public float x;
        public float y;

        public SerializableVector2() { }

        public SerializableVector2(Vec2 v)
        {
            x = v.x;
            y = v.y;
        }

        public Vec2 ConvertToVector2() => new(x, y);

        public override string ToString() => ConvertToVector2().ToString();
    }
}
