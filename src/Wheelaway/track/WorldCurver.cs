namespace Wheelaway.Track;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;

/// <summary>Bends the world: sets the global "_CurveStrength" that the world's materials read, every frame.</summary>
public sealed class WorldCurver : Component
{
    [Describe("how strongly the world bends away with distance")] public float curveStrength = 0.01f;

    int m_CurveStrengthID;

    protected override void OnEnable() => m_CurveStrengthID = ShaderGlobals.PropertyToId(ShaderGlobals.CurveStrength);

    protected override void Update() => ShaderGlobals.SetFloat(m_CurveStrengthID, curveStrength);
}
