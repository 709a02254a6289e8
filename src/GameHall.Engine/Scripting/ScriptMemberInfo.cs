namespace GameHall.Engine.Scripting;

/// <summary>
/// One member of the script surface as scripts see it: its type's script name, its name, and for
/// methods each overload's signature in argument order ("(byte[] szBuffer, int iStartLength)").
/// </summary>
public sealed record ScriptMemberInfo(string TypeName, string Name, bool IsStatic, bool IsMethod, IReadOnlyList<string> Signatures);
