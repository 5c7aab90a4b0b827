namespace BuildSite.Bench;

/// <summary>
/// A bare Raylib-cs program for the window benchmarks' anchors: a window, a ground and lit cubes in 3D (a hundred, or
/// as many as its first argument says) for three frames (or its second argument); it says when its first frame was
/// presented. Published as the game is (ahead of time, framework-dependent; or, beside the player build, as a Native AOT
/// binary), outside the repository.
/// </summary>
public static class BareWindow
{
    public static string Build(string work, bool nativeAot = false)
    {
        var name = nativeAot ? "bare-window-aot" : "bare-window";
        var source = Path.Combine(work, name + "-src");
        var output = Path.Combine(work, name);
        var program = Path.Combine(output, "barewindow");
        if (File.Exists(program)) return program;
        Directory.CreateDirectory(source);
        var publish = nativeAot
            ? "<PublishAot>true</PublishAot><OptimizationPreference>Speed</OptimizationPreference>"
            : "<SelfContained>false</SelfContained><PublishReadyToRun>true</PublishReadyToRun><TieredPGO>true</TieredPGO>";
        File.WriteAllText(Path.Combine(source, "barewindow.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings>
                <RuntimeIdentifier>$(NETCoreSdkRuntimeIdentifier)</RuntimeIdentifier>
                {publish}
              </PropertyGroup>
              <ItemGroup><PackageReference Include="Raylib-cs" Version="{RaylibVersion}" /></ItemGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(source, "Program.cs"), """
            using System.Numerics;
            using Raylib_cs;

            var objects = args.Length > 0 ? int.Parse(args[0]) : 100;
            var frames = args.Length > 1 ? int.Parse(args[1]) : 3;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "bare");
            var camera = new Camera3D(new Vector3(0, 20, -30), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
            var cube = Raylib.GenMeshCube(1, 1, 1);
            var material = Raylib.LoadMaterialDefault();
            var side = (int)MathF.Ceiling(MathF.Sqrt(objects));
            for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.SkyBlue);
                Raylib.BeginMode3D(camera);
                Raylib.DrawPlane(Vector3.Zero, new Vector2(80, 80), Color.Gray);
                for (var i = 0; i < objects; i++)
                    Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(i % side * 2 - side, 0.5f, i / side * 2 - side)));
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                if (frame == 1) Console.WriteLine("bare: first frame presented");
            }
            Raylib.CloseWindow();
            """);
        var run = Processes.Capture("dotnet", ["publish", source, "-c", "Release", "-o", output, "-nologo", "-v", "q"]);
        if (run.Code != 0) throw new InvalidOperationException("building the bare window failed:\n" + run.Output);
        return program;
    }

    /// <summary>The Raylib-cs version the engine draws with, so the bare window loads the same native library.</summary>
    private static string RaylibVersion => typeof(Raylib_cs.Raylib).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "7.0.2";

    /// <summary>
    /// Opens the benchmarks' own window (no vsync: they measure the work, not the display) with the game's size and the
    /// benchmark's name; false, saying so, when there is no display to open it on.
    /// </summary>
    public static bool OpenForBenchmark(string benchmark)
    {
        if (!BuildSite.Engine.Window.WindowHost.HasDisplay())
        {
            Console.Error.WriteLine($"{benchmark}: needs a display (run under Xvfb: xvfb-run -s '-screen 0 1280x720x24' ...)");
            return false;
        }
        BuildSite.Platform.Log.SetConsoleEnabled(false);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(BuildSite.Engine.Window.WindowHost.Width, BuildSite.Engine.Window.WindowHost.Height,
            $"{BuildSite.Engine.Window.WindowHost.Title} {benchmark} benchmark");
        Raylib_cs.Raylib.SetTargetFPS(0);
        return true;
    }
}
