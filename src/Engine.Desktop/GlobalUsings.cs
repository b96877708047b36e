global using System.Numerics;
global using RColor = Raylib_cs.Color;
global using Vec3 = System.Numerics.Vector3;
