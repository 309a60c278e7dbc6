/*
 * Draws a fixed, seeded street scene through raylib and times each frame. The constructor loads
 * the shader and meshes and lays out every building matrix once, so it needs an open window with
 * its GL context. Each Frame call then advances the clock and the cars, rebuilds only the car
 * matrices, and issues the instanced calls. All of them share one material, whose albedo colour is
 * rewritten before each call. Dispose must run while that context still exists.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Blocktown.Bench;

/// <summary>
/// The render benchmark's stock city (2,000 buildings in six colours, a ground, 100 cars) drawn straight
/// through raylib in the same window: raylib's own cube and plane meshes, one instanced call per colour, a
/// sun-lit shader, no culling, no engine. The yardstick our renderer is measured against.
/// </summary>
internal sealed unsafe class BareCity : IDisposable
{
    /// <summary>
    /// The mvp here carries only view and projection, since each instance's own matrix is applied
    /// first. Normals survive the uneven building scale because a box's normals lie along the axes:
    /// (1,0,0) becomes (8,0,0) and normalizes back.
    /// </summary>
    const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 nrm; out vec3 wpos;
        void main() {
            nrm = normalize(mat3(instanceTransform) * vertexNormal);
            wpos = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(wpos, 1.0);
        }
        """;

    /// <summary>
    /// Fog keeps exp(-0.002 * distance) of the surface colour, about 37% at 500 units. Its colour
    /// matches the background Frame clears to (0.8 * 255 = 204), so far buildings fade into the
    /// sky.
    /// </summary>
    const string Fs = """
        #version 330
        in vec3 nrm; in vec3 wpos;
        uniform vec4 colDiffuse; uniform vec3 sunDir; uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec3 light = vec3(0.35) + vec3(0.9) * max(dot(normalize(nrm), -sunDir), 0.0);
            vec3 c = colDiffuse.rgb * light;
            finalColor = vec4(mix(vec3(0.7, 0.8, 0.9), c, exp(-0.002 * length(viewPos - wpos))), 1.0);
        }
        """;

    readonly Shader shader;
    readonly Mesh cube, plane, car;
    Material material;
    /// <summary>
    /// Indexed by colour, in step with colours: buildings[c] is drawn with colours[c].
    /// </summary>
    readonly Matrix4x4[][] buildings;
    readonly Color[] colours;
    readonly Matrix4x4[] ground = new Matrix4x4[1];
    readonly Matrix4x4[] cars;
    readonly float[] carX;
    readonly int viewPosLoc;
    float t;

    public BareCity(int buildingCount, int carCount, int seed)
    {
        shader = LoadShaderFromMemory(Vs, Fs);
        // DrawMeshInstanced reads the per-instance attribute's location from this slot; without it
        // the matrices would not reach instanceTransform.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        var sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        SetShaderValue(shader, GetShaderLocation(shader, "sunDir"), sun, ShaderUniformDataType.Vec3);
        viewPosLoc = GetShaderLocation(shader, "viewPos");
        cube = GenMeshCube(1, 1, 1);
        plane = GenMeshPlane(1200, 600, 1, 1);
        car = GenMeshCube(1.8f, 1.3f, 4.2f);
        material = LoadMaterialDefault();
        material.Shader = shader;

        var hex = new uint[] { 0xC8553D, 0x2E86AB, 0xF4D35E, 0x6A994E, 0x9C89B8, 0xD9D9D9 };
        colours = Array.ConvertAll(hex, h => new Color((byte)(h >> 16), (byte)(h >> 8), (byte)h, (byte)255));
        // One generator feeds heights, colours and then car starts, so an added or reordered draw
        // changes everything after it for the same seed.
        var rng = new Random(seed);
        var lists = new List<Matrix4x4>[hex.Length];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Matrix4x4>();
        for (int i = 0; i < buildingCount; i++)
        {
            // Four buildings make a 2 by 2 block, fifty blocks to a row. Building 205 is block 51,
            // k 1, so it stands at x 24 + 9 = 33, z 28.
            int block = i / 4, k = i % 4;
            int bx = block % 50, bz = block / 50;
            float h = 6f + (float)rng.NextDouble() * 24f;
            var m = Matrix4x4.CreateScale(8, h, 10) * Matrix4x4.CreateTranslation(bx * 24 + (k % 2) * 9, h * 0.5f, bz * 28 + (k / 2) * 11);
            // System.Numerics keeps translation in the last row, raylib's layout in the last
            // column, hence the transpose.
            lists[rng.Next(hex.Length)].Add(Matrix4x4.Transpose(m));
        }
        buildings = Array.ConvertAll(lists, l => l.ToArray());
        ground[0] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(575, 0, 275));
        cars = new Matrix4x4[carCount];
        carX = new float[carCount];
        for (int i = 0; i < carCount; i++) carX[i] = (float)rng.NextDouble() * 1180f;
    }

    /// <summary>One frame at street level, the camera turning as the render benchmark's does; returns the frame's ticks.</summary>
    public long Frame(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        t += dt;
        for (int i = 0; i < cars.Length; i++)
        {
            carX[i] += 12f * dt;
            if (carX[i] > 1200f) carX[i] = 0f;
            // Buildings span z -5 to 16 in each 28-unit row, so 19.5 is the middle of the street;
            // 0.65 is half the car's height.
            cars[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(carX[i], 0.65f, (i % 20) * 28 + 19.5f));
        }
        var pos = new Vector3(300 + t * 8f, 4f, 4 * 28 + 19.5f);
        // Yaw swings 40 degrees either side of 90, which looks along +X, down the street the
        // camera stands in.
        float yaw = (90f + 40f * MathF.Sin(t * 0.5f)) * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), -0.09f, MathF.Cos(yaw));
        var cam = new Camera3D(pos, pos + forward, Vector3.UnitY, 60f, CameraProjection.Perspective);
        SetShaderValue(shader, viewPosLoc, pos, ShaderUniformDataType.Vec3);

        BeginDrawing();
        ClearBackground(new Color(178, 204, 230, 255));
        BeginMode3D(cam);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(90, 95, 102, 255);
        fixed (Matrix4x4* g = ground) DrawMeshInstanced(plane, material, g, 1);
        for (int c = 0; c < buildings.Length; c++)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colours[c];
            fixed (Matrix4x4* p = buildings[c]) DrawMeshInstanced(cube, material, p, buildings[c].Length);
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(230, 57, 70, 255);
        fixed (Matrix4x4* p = cars) DrawMeshInstanced(car, material, p, cars.Length);
        EndMode3D();
        EndDrawing();
        // Stopwatch ticks, covering the car update and EndDrawing with its buffer swap and any
        // frame wait.
        return Stopwatch.GetTimestamp() - t0;
    }

    public void Dispose()
    {
        UnloadMesh(cube);
        UnloadMesh(plane);
        UnloadMesh(car);
        UnloadShader(shader);
    }
}
