using System.Numerics;
using Quibly.Engine;

namespace Quibly;

/// <summary>Spins its object about z at a steady speed while it is enabled.</summary>
public sealed class AnimationRotate : Component
{
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float m_rotateSpeed;

    public float RotationSpeed => m_rotateSpeed;

    public void SetRotationSpeed(float speed) => m_rotateSpeed = speed;

    protected override void OnUpdate()
    {
        float radians = m_rotateSpeed * Time.DeltaTime * MathUtil.Deg2Rad;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians));
    }
}
