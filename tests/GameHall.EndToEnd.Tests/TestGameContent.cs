namespace GameHall.EndToEnd.Tests;

/// <summary>
/// A copy of the repository's demo content whose game 101 is a tiny test game: one Lua module that
/// logs what the hall does with it. Built per test; the demo publishes it beside the copy.
/// </summary>
internal sealed class TestGameContent
{
    /// <summary>A game that is ready on its first frame and leaves after its autoplay time.</summary>
    public const string PlainGame = """
        local Main = {}
        local host, frames, played, late, fixed = nil, 0, 0, 0, 0
        CS.Debuger.Log("--- test game module loaded: VERSION")
        function Main.Enter(h)
          host, frames, played, late, fixed = h, 0, 0, 0, 0
          CS.Debuger.Log("--- test game entered: VERSION, autoplay " .. tostring(h.autoplay and h.autoplay.seconds))
        end
        function Main.Update(dt)
          frames = frames + 1
          if frames == 1 then host.Ready() end
          if host.autoplay ~= nil then
            played = played + dt
            if played >= host.autoplay.seconds then host.SetBalance(4242); host.Exit(); host.Exit() end
          end
        end
        function Main.LateUpdate() late = late + 1 end
        function Main.FixedUpdate() fixed = fixed + 1 end
        function Main.Leave()
          CS.Debuger.Log("--- test game left: frames " .. frames .. ", late " .. late .. ", fixed " .. (fixed > 0 and "some" or "none"))
          host = nil
        end
        return Main
        """;

    public TestGameContent(string folder, string mainLua)
    {
        Root = Path.Combine(folder, "content");
        foreach (var file in Directory.EnumerateFiles(RepositoryContent(), "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(RepositoryContent(), file);
            if (relative.StartsWith("games" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("tools" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var game = Path.Combine(Root, "games", "101");
        Directory.CreateDirectory(Path.Combine(game, "Lua"));
        File.WriteAllText(Path.Combine(game, "game.json"), """{ "isForceUpdate": 0, "installPackVersion": 0 }""");
        SetMain(mainLua);
    }

    /// <summary>The content source to give the app with --demo-content.</summary>
    public string Root { get; }

    /// <summary>Replaces the game's entry module (the next start of the demo publishes it).</summary>
    public void SetMain(string mainLua) => File.WriteAllText(Path.Combine(Root, "games", "101", "Lua", "Main.lua"), mainLua);

    internal static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no GameHall.slnx above " + AppContext.BaseDirectory);
    }
}
