using GameHall.DevServer.Resource;

namespace GameHall.Tools.Tests.Support;

/// <summary>The demo content built once, served by the development server and by nginx.</summary>
public sealed class ServedTreeFixture : IAsyncLifetime
{
    private readonly TempFolder _temp = new();

    public string Root => _temp.Sub("server");

    public ResourceServer Dev { get; private set; } = null!;

    public NginxHost Nginx { get; private set; } = null!;

    /// <summary>A file of the tree that is large enough for byte ranges: the hall's phone pack.</summary>
    public string SamplePath { get; private set; } = string.Empty;

    public byte[] SampleBytes { get; private set; } = [];

    public Uri BaseOf(string server) => server == "nginx" ? Nginx.BaseAddress : Dev.BaseAddress;

    public async Task InitializeAsync()
    {
        Builder.BuildOk(Repo.Content, Root);
        SamplePath = "English/Phone/AssetBundle/Android/hall_dev/version_1/Phone_1.zip";
        SampleBytes = File.ReadAllBytes(Path.Combine(Root, SamplePath));
        Dev = new ResourceServer(new ResourceServerOptions { Root = Root });
        await Dev.StartAsync();
        Nginx = await NginxHost.StartAsync(Root, _temp.Sub("nginx"));
    }

    public async Task DisposeAsync()
    {
        Nginx?.Dispose();
        if (Dev is not null)
        {
            await Dev.DisposeAsync();
        }

        _temp.Dispose();
    }
}
