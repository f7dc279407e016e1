using System.Numerics;

namespace Wheelaway.Platform.Raylib;

/// <summary>
/// The one place where the game's coordinates (x right, y up, z forward: left-handed) become the
/// graphics API's (x right, y up, z towards the viewer: right-handed). The change is a mirror of
/// z. Meshes keep the game's vertex data; their world matrix carries the mirror, which also turns
/// the game's clockwise front faces into the graphics API's counter-clockwise ones.
/// </summary>
public static class Coords
{
    static readonly Matrix4x4 s_MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 game) => new(game.X, game.Y, -game.Z);

    public static Vector3 Direction(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>
    /// A game local-to-world matrix (row vectors, translation in the last row) as the matrix the
    /// graphics API multiplies game-space vertices with (column vectors, as its math library stores them).
    /// </summary>
    public static Matrix4x4 World(in Matrix4x4 gameLocalToWorld) => Matrix4x4.Transpose(gameLocalToWorld * s_MirrorZ);
}
