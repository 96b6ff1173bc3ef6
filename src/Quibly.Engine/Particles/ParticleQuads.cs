using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Walks a particle system's live particles as squares facing the view axis (in the x-y plane at
/// each particle's z), sized, turned and coloured per particle and multiplied by a tint; invisible
/// ones are skipped. Shared by the world's and the interface's particle drawing.
/// </summary>
public ref struct ParticleQuads
{
    readonly ReadOnlySpan<Particle> m_particles;
    readonly Matrix4x4 m_matrix;
    readonly bool m_local;
    readonly float m_scale;
    readonly Color m_tint;
    int m_index;

    public ParticleQuads(ParticleSystem system, Color tint)
    {
        m_particles = system.Particles;
        m_local = system.Settings.Space == ParticleSpace.Local;
        m_matrix = m_local ? system.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        m_scale = m_local ? MathF.Abs(system.Transform.LossyScale.X) : 1f;
        m_tint = tint;
        m_index = 0;
    }

    /// <summary>The next visible particle's corners (world) and colour; false when none is left.</summary>
    public bool Next(out Vector3 bottomLeft, out Vector3 bottomRight, out Vector3 topRight, out Vector3 topLeft, out Color color)
    {
        while (m_index < m_particles.Length)
        {
            ref readonly var p = ref m_particles[m_index++];
            color = p.Color * m_tint;
            if (color.A <= 0f || p.Size <= 0f)
                continue;
            var centre = m_local ? Vector3.Transform(p.Position, m_matrix) : p.Position;
            float half = p.Size * m_scale * 0.5f;
            float a = p.Rotation * MathUtil.Deg2Rad;
            // Half diagonals of the turned square: right and up edges.
            var rx = new Vector3(MathF.Cos(a) * half, MathF.Sin(a) * half, 0f);
            var ry = new Vector3(-rx.Y, rx.X, 0f);
            bottomLeft = centre - rx - ry;
            bottomRight = centre + rx - ry;
            topRight = centre + rx + ry;
            topLeft = centre - rx + ry;
            return true;
        }
        bottomLeft = bottomRight = topRight = topLeft = default;
        color = default;
        return false;
    }
}
