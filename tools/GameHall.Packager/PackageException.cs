namespace GameHall.Packager;

/// <summary>Something the operator has to fix before a player's build can be made; the message is one line saying what.</summary>
public sealed class PackageException(string message) : Exception(message);
