namespace GameHall.Shell.Core;

/// <summary>A named event with its arguments, for scripts that pass events around as values.</summary>
public sealed class NotiData(string name, object[]? param)
{
    public string evName = name;

    public object[]? evParam = param;
}
