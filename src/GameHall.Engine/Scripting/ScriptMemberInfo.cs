namespace GameHall.Engine.Scripting;

/// <summary>One member of the script surface as scripts see it: its type's script name, its name, and for methods the overloads' parameter types.</summary>
public sealed record ScriptMemberInfo(string TypeName, string Name, bool IsStatic, bool IsMethod, IReadOnlyList<IReadOnlyList<Type>> Overloads);
