using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object inside a canvas, in the canvas's drawing
/// order, so effects sit between interface elements. Particle positions and sizes are canvas units
/// (local space: relative to the object; world space: the canvas's world, view pixels for a screen
/// canvas). It never catches the pointer.
/// </summary>
public sealed class InterfaceParticles : Graphic
{
    ParticleSystem? m_system;

    public InterfaceParticles() => RaycastTarget = false;

    public Sprite? Sprite { get; set; }

    /// <summary>The system drawn: the one on this object unless set.</summary>
    public ParticleSystem? System
    {
        get => m_system ??= GetComponent<ParticleSystem>();
        set => m_system = value;
    }

    public override bool HitsLocal(Vector2 local) => false;

    public override void Emit(IInterfaceSink sink, float alpha)
    {
        var system = System;
        if (system == null || system.ParticleCount == 0)
            return;
        var particles = system.Particles;
        bool local = system.Settings.Space == ParticleSpace.Local;
        var m = local ? system.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        float scale = local ? MathF.Abs(system.Transform.LossyScale.X) : 1f;
        var texture = Sprite?.Texture;
        var uv = Sprite?.Uv ?? new Vector4(0f, 0f, 1f, 1f);
        var tint = Color;
        tint.A *= alpha;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = p.Color * tint;
            if (c.A <= 0f || p.Size <= 0f)
                continue;
            var centre = local ? Vector3.Transform(p.Position, m) : p.Position;
            float half = p.Size * scale * 0.5f;
            float a = p.Rotation * MathUtil.Deg2Rad;
            var rx = new Vector3(MathF.Cos(a) * half, MathF.Sin(a) * half, 0f);
            var ry = new Vector3(-rx.Y, rx.X, 0f);
            sink.Quad(texture, centre - rx - ry, centre + rx - ry, centre + rx + ry, centre - rx + ry, uv, c);
        }
    }
}
