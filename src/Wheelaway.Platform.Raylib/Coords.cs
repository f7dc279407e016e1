using System.Numerics;

namespace Wheelaway.Platform.Raylib;

/// <summary>
/// The one place where the game's coordinates (x right, y up, z forward: left-handed) become the
/// graphics API's (x right, y up, z towards the viewer: right-handed). The change is a mirror of
/// z. Meshes keep the game's vertex data; their world matrix carries the mirror. Mirroring the
/// camera with the world leaves the picture as it was, so a front face still runs clockwise on
/// screen, where the graphics API wants counter-clockwise: triangles are uploaded with their last
/// two corners swapped (<see cref="Triangle"/>).
/// </summary>
public static class Coords
{
    static readonly Matrix4x4 s_MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The corners of a game triangle (a, b, c) in the order the graphics API wants them.</summary>
    public static (int, int, int) Triangle(int a, int b, int c) => (a, c, b);

    public static Vector3 Point(Vector3 game) => new(game.X, game.Y, -game.Z);

    public static Vector3 Direction(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>
    /// A game local-to-world matrix (row vectors, translation in the last row) as the matrix the
    /// graphics API multiplies game-space vertices with (column vectors, as its math library stores them).
    /// </summary>
    public static Matrix4x4 World(in Matrix4x4 gameLocalToWorld) => Matrix4x4.Transpose(gameLocalToWorld * s_MirrorZ);
}
