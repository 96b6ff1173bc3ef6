namespace Quibly.Engine;

/// <summary>
/// A fingerprint of a scene's state for determinism checks: the frame count and, depth first in
/// sibling order, every object's name, active flag, world position and rotation (exact bits).
/// </summary>
public static class SceneHash
{
    const ulong OffsetBasis = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    public static ulong Compute(Scene scene)
    {
        ulong h = OffsetBasis;
        Mix(ref h, (uint)scene.Time.FrameCount);
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            MixObject(ref h, roots[i]);
        return h;
    }

    static void MixObject(ref ulong h, SceneObject o)
    {
        foreach (char c in o.Name)
            Mix(ref h, c);
        Mix(ref h, o.ActiveSelf ? 1u : 0u);
        var p = o.Transform.Position;
        Mix(ref h, BitConverter.SingleToUInt32Bits(p.X));
        Mix(ref h, BitConverter.SingleToUInt32Bits(p.Y));
        Mix(ref h, BitConverter.SingleToUInt32Bits(p.Z));
        var r = o.Transform.Rotation;
        Mix(ref h, BitConverter.SingleToUInt32Bits(r.X));
        Mix(ref h, BitConverter.SingleToUInt32Bits(r.Y));
        Mix(ref h, BitConverter.SingleToUInt32Bits(r.Z));
        Mix(ref h, BitConverter.SingleToUInt32Bits(r.W));
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            MixObject(ref h, children[i].SceneObject);
    }

    static void Mix(ref ulong h, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
    }
}
