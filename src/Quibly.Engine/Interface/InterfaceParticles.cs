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
        var tint = Color;
        tint.A *= alpha;
        var quads = new ParticleQuads(system, tint);
        var texture = Sprite?.Texture;
        var uv = Sprite?.Uv ?? new Vector4(0f, 0f, 1f, 1f);
        while (quads.Next(out var bl, out var br, out var tr, out var tl, out var c))
        {
            sink.Quad(texture, bl, br, tr, tl, uv, c);
        }
    }
}
