using System.Diagnostics;
using System.Numerics;
using Kestle.App;
using Kestle.Engine;
using Kestle.Engine.Backends;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;

namespace Kestle.Bench;

/// <summary>
/// Windowed figures (needs a display: run under xvfb-run): level 1 played by the autoplayer with the
/// renderer and the UI, and 500 and 2000 turning cubes of eight colours, each with its own material as
/// a flying cube has, drawn by our renderer and by a bare instanced raylib draw of the same cubes with
/// the same shader, in turns in the same window. Frames are fixed 1/60 s steps without a frame-rate
/// cap; each cube figure is the median over frames of ours and the bare one drawn in turns: wall time
/// (the frame as the display sees it) and the main thread's CPU time.
/// </summary>
public static class RenderBench
{
    private const int LevelWarmup = 300;
    private const int LevelFrames = 900;
    private const int CubeWarmup = 60;
    private const int CubeFrames = 200;
    private const int Passes = 3;

    private static readonly Color[] s_palette =
    [
        new(0.95f, 0.3f, 0.3f), new(0.3f, 0.8f, 0.4f), new(0.3f, 0.5f, 0.95f), new(0.95f, 0.8f, 0.25f),
        new(0.8f, 0.4f, 0.9f), new(0.3f, 0.85f, 0.9f), new(0.95f, 0.55f, 0.2f), new(0.9f, 0.9f, 0.9f),
    ];

    public static int Run(TextWriter output)
    {
        using var window = new RaylibWindow(540, 960, "Kestle render bench", targetFps: 0);
        var level = MeasureLevel(window);
        Figures.Print(output, "render_level1_frame_us", level.WallUs, "us");
        Figures.Print(output, "render_level1_cpu_us", level.CpuUs, "us");
        Figures.Print(output, "render_level1_batches", level.Batches, "batches");
        foreach (int cubes in new[] { 500, 2000 })
        {
            using var scene = new CubeScene(cubes);
            using var yardstick = new RaylibBareCubes();
            var (o, b) = scene.Compare(window, yardstick, out int batches, out int culled);
            Figures.Print(output, $"render_ours_{cubes}_frame_us", o.WallUs, "us");
            Figures.Print(output, $"render_bare_{cubes}_frame_us", b.WallUs, "us");
            Figures.Print(output, $"render_ours_{cubes}_cpu_us", o.CpuUs, "us");
            Figures.Print(output, $"render_bare_{cubes}_cpu_us", b.CpuUs, "us");
            Figures.Print(output, $"render_ours_{cubes}_batches", batches, "batches");
            Figures.Print(output, $"render_ours_{cubes}_culled", culled, "cubes");
            Figures.Print(output, $"render_ratio_{cubes}", o.WallUs / b.WallUs, "x", "0.###");
            Figures.Print(output, $"render_cpu_ratio_{cubes}", o.CpuUs / b.CpuUs, "x", "0.###");
        }
        return 0;
    }

    private readonly record struct Sample(double WallUs, double CpuUs, int Batches);

    /// <summary>Per-frame wall and main-thread CPU times of one kind of frame.</summary>
    private sealed class Recorder(int capacity)
    {
        private readonly List<double> _wall = new(capacity);
        private readonly List<double> _cpu = new(capacity);

        public void Time(bool measured, Action frame)
        {
            double c0 = ThreadClock.NowMicroseconds();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            if (measured)
            {
                _wall.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                _cpu.Add(ThreadClock.NowMicroseconds() - c0);
            }
        }

        public Sample Median()
        {
            _wall.Sort();
            _cpu.Sort();
            return new Sample(_wall[_wall.Count / 2], _cpu[_cpu.Count / 2], 0);
        }
    }

    private static Sample Time(int warmup, int frames, Action frame)
    {
        for (int i = 0; i < warmup; i++)
        {
            frame();
        }
        var wall = new double[frames];
        var cpu = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            double c0 = ThreadClock.NowMicroseconds();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            wall[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            cpu[i] = ThreadClock.NowMicroseconds() - c0;
        }
        Array.Sort(wall);
        Array.Sort(cpu);
        return new Sample(wall[frames / 2], cpu[frames / 2], 0);
    }

    private static Sample MeasureLevel(RaylibWindow window)
    {
        string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
        try
        {
            var options = HostOptions.Parse(["--autoplay", "--fresh", "--seed", "1", "--data-dir", data], out string error)
                ?? throw new InvalidOperationException(error);
            using var session = Session.Open(options, TextWriter.Null) ?? throw new InvalidOperationException("the content did not load");
            var rt = session.Runtime;
            var renderer = (RaylibRenderer)window.Renderer;
            rt.Renderer = renderer;
            using var ui = new RaylibUiRenderer();
            window.Overlays.Add(ui.Draw);
            try
            {
                var sample = Time(LevelWarmup, LevelFrames, () =>
                {
                    window.PollInput(rt.Input);
                    rt.Frame(Host.HeadlessDelta);
                });
                return sample with { Batches = renderer.LastBatchCount };
            }
            finally
            {
                window.Overlays.Remove(ui.Draw);
                rt.Renderer = null;
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Cubes in a block in front of a camera, each turning about its own axis, each renderer with a material of its own.</summary>
    private sealed class CubeScene : IDisposable
    {
        private readonly Runtime _rt = new(new RuntimeOptions { Seed = 1 });
        private readonly List<Transform> _cubes = [];
        private readonly Matrix4x4[] _matrices;
        private readonly Color[] _colors;
        private readonly Camera _camera;
        private int _frame;

        public CubeScene(int count)
        {
            var cameraObject = _rt.CreateObject(Camera.MainCameraName);
            _camera = cameraObject.AddComponent<Camera>();
            _camera.ClearFlags = CameraClearFlags.SolidColor;
            int side = (int)MathF.Ceiling(MathF.Sqrt(count / 4f));
            // Far enough back that every cube is in view: the comparison is of drawing, not of culling.
            cameraObject.Transform.Position = new Vector3(0f, side * 1.6f, -side * 1.9f);
            cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            var shared = new Material { Name = "cube" };
            for (int i = 0; i < count; i++)
            {
                var cube = _rt.CreateObject("cube" + i);
                cube.Transform.Position = new Vector3((i % side - side / 2f) * 1.5f, i / (side * side) * 1.5f, (i / side % side) * 1.5f);
                var renderer = cube.AddComponent<MeshRenderer>();
                renderer.Mesh = BuiltinMeshes.Cube;
                renderer.SharedMaterial = shared;
                renderer.Material!.Color = s_palette[i % s_palette.Length];
                _cubes.Add(cube.Transform);
            }
            _matrices = new Matrix4x4[count];
            _colors = new Color[count];
            for (int i = 0; i < count; i++)
            {
                _colors[i] = s_palette[i % s_palette.Length];
            }
        }

        private void Turn()
        {
            _frame++;
            for (int i = 0; i < _cubes.Count; i++)
            {
                _cubes[i].Rotation = Quaternion.CreateFromYawPitchRoll(_frame * 0.02f + i, _frame * 0.013f, 0f);
            }
        }

        /// <summary>
        /// Our frame and the bare frame in turns, one each, so both meet the same load on the machine (the
        /// software renderer's threads share it with whatever else runs); the medians of each.
        /// </summary>
        public (Sample Ours, Sample Bare) Compare(RaylibWindow window, RaylibBareCubes bare, out int batches, out int culled)
        {
            var renderer = (RaylibRenderer)window.Renderer;
            _rt.Renderer = renderer;
            try
            {
                var ours = new Recorder(CubeFrames * Passes);
                var yardstick = new Recorder(CubeFrames * Passes);
                for (int i = 0; i < CubeWarmup + CubeFrames * Passes; i++)
                {
                    bool measured = i >= CubeWarmup;
                    ours.Time(measured, () =>
                    {
                        Turn();
                        _rt.Frame(Host.HeadlessDelta);
                    });
                    yardstick.Time(measured, () =>
                    {
                        Turn();
                        DrawBare(bare);
                    });
                }
                batches = renderer.LastBatchCount;
                culled = renderer.LastCulledCount;
                return (ours.Median(), yardstick.Median());
            }
            finally
            {
                _rt.Renderer = null;
            }
        }

        private void DrawBare(RaylibBareCubes bare)
        {
            for (int i = 0; i < _cubes.Count; i++)
            {
                var t = _cubes[i];
                _matrices[i] = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            }
            float aspect = 540f / 960f;
            var viewProjection = _camera.ViewMatrix * _camera.ProjectionMatrix(aspect);
            bare.DrawFrame(_rt.Render, _camera.Transform.Position, viewProjection, _matrices, _colors);
        }

        public void Dispose() => _rt.Dispose();
    }
}
