/*
 * Times the load of one text asset from each of 200 bundles through a fresh ResourceManager. Setup
 * writes the scrambled bundle files, a manifest of their dependencies and a small Lua bundle to a
 * temporary folder once. Before an iteration, StartGame resets the shell, creates a new host and
 * managers and waits for the game's initialisation, which keeps that work out of the measurement.
 * The benchmark issues its requests and drives the host through Run until the callbacks have
 * counted to 200.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using GameHall.Engine.Content;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Lua;
using GameHall.Shell.Web;

namespace GameHall.Benchmarks.Assets;

/// <summary>
/// Loading 200 bundles of one game from the game tree, each depending on one of 20 shared bundles:
/// the bundle manager's whole path (web layer file reads, unscrambling, opening, dependency books).
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Game = 7;
    private const int Bundles = 200;
    private const int Shared = 20;
    private const string Key = "0110100101101110011100110110100101100100011001010010000001110100011010000110010100100000011101000111001001100101";
    private string _data = null!;
    private HeadlessHost _host = null!;
    private ResourceManager _resources = null!;

    [GlobalSetup]
    public void Setup()
    {
        ShellState.ResetForTests();
        _data = Directory.CreateTempSubdirectory("gh-bench-bundles-").FullName;
        AppPaths.PersistentDataPath = _data;
        DeploymentSettings.Current = new DeploymentSettings { EncryptedStr = Key };
        var deps = new Dictionary<string, IReadOnlyCollection<string>>();
        for (var s = 0; s < Shared; s++)
        {
            Write($"7/shared{s}.bndl", 4);
            deps[$"7/shared{s}.bndl"] = [];
        }

        for (var b = 0; b < Bundles; b++)
        {
            Write($"7/ui{b}.bndl", 2);
            // Ten bundles share one dependency: ui0, ui20 and so on up to ui180 list shared0.
            deps[$"7/ui{b}.bndl"] = [$"7/shared{b % Shared}.bndl"];
        }

        var manifest = new BundleWriter("7/manifest_7");
        manifest.AddManifest(new BundleManifest("AssetBundleManifest", deps));
        Save("7/manifest_7", manifest.ToBytes());
        var lua = new BundleWriter("7/lua/7_lua.bndl");
        lua.AddTextAsset("Main.lua.bytes", Encoding.UTF8.GetBytes("return 1"));
        Save("7/lua/7_lua.bndl", lua.ToBytes());
    }

    [IterationSetup]
    public void StartGame()
    {
        ShellState.ResetForTests();
        // The files on disk were scrambled with this key, so it is set again after the reset.
        DeploymentSettings.Current = new DeploymentSettings { EncryptedStr = Key };
        _host = new HeadlessHost();
        _ = new SceneObject(AppFacade.HostObjectName);
        _resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.ResourceManager);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.LuaManager);
        AppFacade.Instance.AddManager<WebDataManager>(ManagerName.WebDataManager);
        var ready = false;
        _resources.InitGameAssetBundle(Game, () => ready = true);
        Run(() => ready);
    }

    [IterationCleanup]
    public void StopGame() => _host.Shutdown();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The measured time is divided by 200, so the result reads as the cost of one bundle.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Bundles)]
    public int Load200BundlesWithDependencies()
    {
        var served = 0;
        for (var b = 0; b < Bundles; b++)
        {
            _resources.LoadAsset(Game, "Asset0", $"ui{b}.bndl", AssetType.TextAsset, _ => served++);
        }

        Run(() => served == Bundles);
        return served;
    }

    private void Run(Func<bool> done)
    {
        // Drives the host until the condition holds; a load that stalls for 60 seconds fails the
        // run instead of hanging it.
        if (!_host.RunUntil(done, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("The bundles did not load.");
        }
    }

    private void Write(string path, int assets)
    {
        var writer = new BundleWriter(path);
        for (var a = 0; a < assets; a++)
        {
            // Numbering starts at 0, so the ui bundles hold the Asset0 that the benchmark asks
            // for. Two assets of 2,048 bytes make a ui bundle, four a shared one.
            writer.AddTextAsset("Asset" + a, new byte[2048]);
        }

        Save(path, writer.ToBytes());
    }

    private void Save(string path, byte[] bytes)
    {
        // Scrambles the array in place, so this has to come before the write.
        BundleScrambler.Apply(bytes, Key);
        var file = Path.Combine(PathDefine.AssetBundlePath(), path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
