using System.Numerics;

namespace Wheelaway.Examples;

using Wheelaway.Platform.Core;

/// <summary>Spins its object about the forward axis and swings it from side to side.</summary>
public sealed class SphereContRot : Component
{
    public const float DegreesPerSecond = 300;

    protected override void Update()
    {
        transform.Rotate(new Vector3(0, 0, DegreesPerSecond * Time.deltaTime));
        transform.position = new Vector3(2.5f * MathF.Sin(4 * Time.time), 1, 0);
    }
}
