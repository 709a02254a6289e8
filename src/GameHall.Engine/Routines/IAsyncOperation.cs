namespace GameHall.Engine.Routines;

/// <summary>Work that finishes later; a routine that yields it resumes once <see cref="IsDone"/> is true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
