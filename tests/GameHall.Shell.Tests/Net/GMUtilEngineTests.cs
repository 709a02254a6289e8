using System.Numerics;
using GameHall.Engine.Hosting;
using GameHall.Engine.Physics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Shell.Common;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

public sealed class GMUtilEngineTests : IDisposable
{
    private readonly TestDeployment _deployment = new();
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public GMUtilEngineTests() => LayerMask.SetLayerName(9, "Fish");

    public void Dispose()
    {
        // Clearing the name and the shader here keeps them from leaking into other tests that use
        // the same static tables.
        LayerMask.SetLayerName(9, null);
        Shader.Unregister("Test/Sprite");
        _log.Dispose();
        _deployment.Dispose();
    }

    private sealed class MaterialHolder : Component, IMaterialSource
    {
        public List<Material> Held { get; } = [];

        public IEnumerable<Material> Materials => Held;
    }

    /// <summary>
    /// Not a Component, so it reaches ResetShader as a bare material source and not through a scene
    /// object.
    /// </summary>
    private sealed class FontAsset(Material material) : IMaterialSource
    {
        public IEnumerable<Material> Materials => [material];
    }

    [Fact]
    public void ResetShader_rebinds_materials_to_the_engine_shader_of_the_same_name()
    {
        // Two distinct Shader objects share one name, and just this one is registered. Assert.Same
        // can therefore tell a rebound material from one that kept the shader it was loaded with.
        var engine = Shader.Register(new Shader("Test/Sprite"));
        var loaded = new Shader("Test/Sprite");
        var unknown = new Shader("Test/NotInEngine");

        var single = new Material(loaded);
        GMUtil.ResetShader(single);
        Assert.Same(engine, single.Shader);

        var fontMaterial = new Material(loaded);
        GMUtil.ResetShader(new FontAsset(fontMaterial));
        Assert.Same(engine, fontMaterial.Shader);

        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var a = root.AddComponent<MaterialHolder>();
        var b = child.AddComponent<MaterialHolder>();
        a.Held.Add(new Material(loaded));
        b.Held.AddRange([new Material(loaded), new Material(unknown)]);
        // One call on the root must reach the child's component too. The material whose shader
        // name has no registered match keeps its own shader.
        GMUtil.ResetShader(root);
        Assert.Same(engine, a.Held[0].Shader);
        Assert.Same(engine, b.Held[0].Shader);
        Assert.Same(unknown, b.Held[1].Shader);
    }

    [Fact]
    public void Casts_use_the_named_layer_only()
    {
        // The wall at z 5 stands in front of the fish at z 10 on the same ray. Hitting the fish
        // shows that the layer name filters the cast, since the nearest object would be the wall.
        var fish = new SceneObject("fish") { Layer = 9 };
        fish.Transform.LocalPosition = new Vector3(0, 0, 10);
        fish.AddComponent<SphereCollider>();
        var wall = new SceneObject("wall");
        wall.Transform.LocalPosition = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(GMUtil.Raycast(ray, 100f, "Fish", out var hit));
        Assert.Equal("fish", hit.SceneObject!.Name);
        Assert.True(GMUtil.Raycast(ray, 100f, "Default", out hit));
        Assert.Equal("wall", hit.SceneObject!.Name);
        // A length of 9 ends before the fish, so the distance limit applies as well as the layer.
        Assert.False(GMUtil.Raycast(ray, 9f, "Fish", out _));
        // The ray runs 0.8 above the fish's centre and the swept sphere has radius 0.4, so a hit
        // needs a collider reaching at least 0.4 from its centre.
        Assert.True(GMUtil.RaycastSphereCast(new Ray(new Vector3(0, 0.8f, 0), Vector3.UnitZ), 0.4f, 100f, "Fish", out hit));
        Assert.Equal("fish", hit.SceneObject!.Name);

        Assert.False(GMUtil.Raycast(ray, 100f, "NoSuchLayer", out _));
        Assert.False(GMUtil.RaycastSphereCast(ray, 1f, 100f, "NoSuchLayer", out _));
        // An unknown layer name makes a cast miss and log one error, hence two lines for the two
        // calls.
        Assert.Equal(2, _log.Errors.Count(l => l.Contains("NoSuchLayer", StringComparison.Ordinal)));
    }

    [Fact]
    public void Textures_and_sprites_convert_both_ways()
    {
        var tex = new Texture2D(4, 3);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Red and green hold the pixel's own coordinates, so a copied pixel reveals where
                // it was taken from.
                tex.SetPixel(x, y, new Rgba((byte)x, (byte)y, 7, 255));
            }
        }

        var whole = GMUtil.Texture2DToSprite(tex);
        Assert.Same(tex, whole.Texture);
        Assert.Equal(new RectF(0, 0, 4, 3), whole.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), whole.Pivot);

        // The rectangle starts at (1, 1), so pixel (0, 0) of the copy is source pixel (1, 1), and
        // (1, 1) is (2, 2). The copy has its own pixel array, so writing to it leaves the source
        // texture alone.
        var part = Sprite.Create(tex, new RectF(1, 1, 2, 2), Vector2.Zero);
        var copy = GMUtil.SpriteToTexture2D(part);
        Assert.Equal((2, 2), (copy.Width, copy.Height));
        Assert.Equal(new Rgba(1, 1, 7, 255), copy.GetPixel(0, 0));
        Assert.Equal(new Rgba(2, 2, 7, 255), copy.GetPixel(1, 1));
        Assert.NotSame(tex.Pixels, copy.Pixels);
    }
}
