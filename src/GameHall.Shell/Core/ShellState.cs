namespace GameHall.Shell.Core;

/// <summary>Launch values for a test: a fresh shell context (over a fresh engine context) for the calling flow.</summary>
internal static class ShellState
{
    public static void ResetForTests() => ShellContext.BeginNew();
}
