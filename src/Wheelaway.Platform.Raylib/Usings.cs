global using RColor = Raylib_cs.Color;
global using RMesh = Raylib_cs.Mesh;
global using RMaterial = Raylib_cs.Material;
