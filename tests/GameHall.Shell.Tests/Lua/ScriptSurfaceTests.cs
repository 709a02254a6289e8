/*
 * Pins the names and signatures that Lua scripts rely on, so that a rename or a reordered
 * parameter in C# fails here and not in a running script. The theory looks up each row of Members
 * in what DescribeSurface reports and, for a static member, also reads it from Lua. The fact works
 * from the other side: it walks ScriptSurface.Types, checks that each type resolves under CS, and
 * then tries TryCall with functions that fail and succeed.
 */
using Xunit;

namespace GameHall.Shell.Tests.Lua;

/// <summary>The members scripts depend on exist on the script surface under their names, with their arguments in order.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    /// <summary>
    /// Even the rows that only compare descriptions need a started runtime, because DescribeSurface
    /// is called on the runtime instance. xUnit makes a new test object for each row, so globals
    /// set by one row can't reach the next.
    /// </summary>
    private readonly ScriptShell _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>Type, member, and for a method one of its signatures (null for a field or property).</summary>
    public static TheoryData<string, string, string?> Members => new()
    {
        { "LuaHelperUtil", "GetLuaManager", "()" },
        { "LuaHelperUtil", "GetResourceManager", "()" },
        { "LuaHelperUtil", "GetConfigInfoManager", "()" },
        { "LuaHelperUtil", "GetPhoneManager", "()" },
        { "LuaHelperUtil", "GetServerManager", "()" },
        { "LuaHelperUtil", "GetVersionUpdateManager", "()" },
        { "LuaHelperUtil", "GetAtlasManager", "()" },
        { "LuaHelperUtil", "GetFishTraceManager", "()" },
        { "LuaHelperUtil", "GetWebDataManager", "()" },
        { "LuaManager", "LoadLuaAssetBundle", "(int gameID, Action callback)" },
        { "LuaManager", "DoString", "(string fileName, string chunkName)" },
        { "LuaManager", "CallFunction", "(LuaTable lt, string funcName)" },
        { "LuaManager", "YieldAndCallback", "(object to_yield, Action callback)" },
        { "LuaManager", "StopLuaRoutines", "()" },
        { "LuaManager", "UpdateBeat", null },
        { "LuaManager", "LateUpdateBeat", null },
        { "LuaManager", "FixedUpdateBeat", null },
        { "LuaManager", "GCInterval", null },
        { "GlobalDispatcher", "GetInstance", "()" },
        { "LuaEvents", "AddListener", "(string eventName, LuaFunction function)" },
        { "LuaEvents", "RemoveListener", "(string eventName, LuaFunction function)" },
        { "DataParse", "CreateBytes", "()" },
        { "DataParse", "NetworkToHostOrderToInt16", "(byte[] szBuffer, int iStartLength)" },
        { "DataParse", "HostToNetworkOrderToInt32", "(byte[] szBuffer, int iStartLength, int value)" },
        { "WebDataManager", "BeginLuaRequestByPost", "(string webUrl, object dataTable, Action<DownloadHandler> successFunc, Action failFunc, int timeout)" },
        { "WebDataManager", "BeginLuaRequestByPostWithHeader", "(string webUrl, object headerTable, object dataTable, Action<DownloadHandler> successFunc, Action failFunc, int timeout)" },
        { "WebDataManager", "BeginUploadTexture", "(string webUrl, Texture2D tex, object dataTable, Action<DownloadHandler> successFunc, Action failFunc, int timeout)" },
        { "ResourceManager", "LoadTextAsset", "(int gameID, string assetName, string abName, Action<object[]> action)" },
        { "ResourceManager", "LoadObjectTemplate", "(int gameID, string assetName, string abName, Action<object[]> action)" },
        { "GMUtil", "mLoginSalt", null },
        { "LoginMessageId", "Current", null },
        { "PhoneManager", "Instance", null },
        { "Time", "DeltaTime", null },
        { "Vectors", "Xy", "(float x, float y)" },
        { "ScriptUtil", "GetComponent", "(SceneObject obj, string typeName)" },
        { "SceneObject", "FindChild", "(string path)" },
        { "SceneObject", "Components", null },
        { "Button", "OnClick", null },
        { "UIEvent", "AddListener", "(Action listener)" },
        { "Label", "Text", null },
        { "RectTransform", "AnchoredPosition", null },
        { "RectTransform", "SizeDelta", null },
        { "Vector2", "X", null },
        { "TextSetting", "Key", null },
        { "FishTraceManager", "SetCurResolution", "(int width, int height)" },
        { "FishTraceManager", "LoadBinaryTraceFile", "(int gameID, string filePath, bool isRotationPoint, bool is3D, Action action)" },
        { "FishTraceManager", "Init", "()" },
        { "FishTraceManager", "GetTracePointListByTraceId", "(int traceId)" },
        { "FishTraceManager", "GetTraceHeaderByTraceId", "(int traceId)" },
        { "FishTraceManager", "LimitTracePoint", "(int traceId, int index)" },
        { "FishTraceManager", "GetIs3D", "()" },
        { "FishTraceManager", "ScreenPointToRealPoint", "(float x, float y)" },
        { "FishTraceManager", "PreprocessPath", "(List<Vector3> rawPoints)" },
        { "FishTraceManager", "LaplaceSmooth", "(List<Vector3> path, float alpha, int iterations)" },
        { "FishBehaviour", "SetLuaTable", "(LuaTable luaTable)" },
        { "FishBehaviour", "GetLuaTable", "()" },
        { "FishBehaviour", "FishBeginMove", "(int traceId, int pointIndex)" },
        { "FishBehaviour", "SetFishMoveIndexInterval", "(int moveIndexInterval)" },
        { "FishBehaviour", "SetIsMoving", "(bool bol)" },
        { "FishBehaviour", "SetFishMoveData", "()" },
        { "FishBehaviour", "FishMoving", "(float deltaTime)" },
        { "FishBehaviour", "GetFishRotateAngle", "(Vector3 moveDirection)" },
        { "CollisionBehaviour", "onCollisionCallBack", null },
        { "CollisionBehaviour", "onCollisionStayCallBack", null },
        { "CollisionBehaviour", "onCollisionExitCallBack", null },
        { "CollisionBehaviour2D", "onCollision2DCallBack", null },
        { "CollisionBehaviour2D", "onCollisionStay2DCallBack", null },
        { "CollisionBehaviour2D", "onCollisionExit2DCallBack", null },
        { "TriggerBehaviour", "onTriggerCallBack", null },
        { "TriggerBehaviour", "onTriggerStayCallBack", null },
        { "TriggerBehaviour", "onTriggerExitCallBack", null },
        { "TriggerBehaviour2D", "onTrigger2DCallBack", null },
        { "TriggerBehaviour2D", "onTriggerStay2DCallBack", null },
        { "TriggerBehaviour2D", "onTriggerExit2DCallBack", null },
        { "UIScrollRectHorAni", "InitData", "()" },
        { "UIScrollRectHorAni", "CenterItem", "(int index)" },
        { "UIScrollRectHorAni", "OnScrollStartDrag", null },
        { "UIScrollRectHorAni", "OnScrollEndDrag", null },
        { "UIScrollRectHorAni", "OnSelectGridChanged", null },
        { "InfiniteScroll", "Init", "()" },
        { "InfiniteScroll", "SetTotalItemDataCount", "(int count)" },
        { "InfiniteScroll", "RefreshList", "()" },
        { "InfiniteScroll", "AddDataRefreshList", "()" },
        { "InfiniteScroll", "OnUpdateItemImpl", null },
        { "InfiniteScroll", "itemTemplate", null },
        { "InfiniteScroll", "maxVisibleItemCount", null },
        { "InfiniteScroll", "scrollDirection", null },
        { "UITweener", "PlayForward", "()" },
        { "UITweener", "ResetToBeginning", "()" },
        { "UITweener", "SetOnFinished", "(Action action)" },
        { "UITweener", "RemoveOnFinished", "()" },
        { "UITweener", "Pause", "()" },
        { "UITweener", "Kill", "()" },
        { "UITweener", "cachedTransform", null },
        { "UITweener", "duration", null },
        { "TweenPosition", "from", null },
        { "TweenPosition", "to", null },
        { "TweenPosition", "worldSpace", null },
        { "TweenRotation", "rotateMode", null },
        { "TweenRotation", "isRelative", null },
        { "UISpriteAnimation", "Play", "()" },
        { "UISpriteAnimation", "Pause", "()" },
        { "UISpriteAnimation", "ResetToBeginning", "()" },
        { "UISpriteAnimation", "NamePrefix", null },
        { "UISpriteAnimation", "Framerate", null },
        { "UIEventListener", "Get", "(SceneObject go)" },
        { "UIEventListener", "onClick", null },
        { "UIEventListener", "onPress", null },
        { "UIEventListener", "onDrag", null },
        { "UIDepth", "SetDepth", "(int order)" },
        { "UIDepth", "order", null },
        { "UIDepth", "isUI", null },
        { "ButtonScale", "target", null },
        { "ButtonScale", "hover", null },
        { "ButtonScale", "pressed", null },
        { "ButtonScale", "duration", null },
    };

    /// <summary>
    /// The row { "Vectors", "Xy", "(float x, float y)" } asks for one method entry that has this
    /// signature, while { "Time", "DeltaTime", null } asks for one entry that is not a method.
    /// Parameter names are part of the compared text, so renaming a parameter in C# means changing
    /// its row too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void TheMemberIsOnTheSurfaceWithItsArgumentsInOrder(string type, string member, string? signature)
    {
        // Both names are compared exactly, with case, so a member that differs only in its
        // capitals counts as missing.
        var found = _lua.Runtime.DescribeSurface().Where(m => m.TypeName == type && m.Name == member).ToArray();
        // Overloads are expected to share one entry with several signatures. No entry and two
        // entries both fail here, which is what makes found[0] valid in the lines below.
        Assert.True(found.Length == 1, type + "." + member + " is on the surface");
        // A null signature doubles as the mark of a field or property, so a property turned into a
        // method fails even though its name is still there.
        Assert.Equal(signature is not null, found[0].IsMethod);
        if (signature is not null)
        {
            // One matching overload is enough, and others may stand beside it. The failure text
            // lists the signatures that were found, so a swapped parameter can be read straight
            // from the test output.
            Assert.True(found[0].Signatures.Contains(signature), type + "." + member + " takes " + signature + "; it has " + string.Join(" | ", found[0].Signatures));
        }

        // An instance member needs an object to be read from, so only static ones are evaluated.
        // LuaHelperUtil.GetLuaManager becomes CS['LuaHelperUtil']['GetLuaManager'] and must not be
        // nil; a dot in the type name adds a further index step. A member called Instance may be
        // nil, but indexing it must still raise no error. The function wrapper is there because
        // Eval puts "return " in front, which a bare local statement could not follow.
        if (found[0].IsStatic)
        {
            // Scripts reach it by that name through "CS".
            Assert.Equal(true, _lua.Eval("(function() local v = CS['" + type.Replace(".", "']['", StringComparison.Ordinal) + "']['" + member + "']; return v ~= nil or '" + member + "' == 'Instance' end)()"));
        }
    }

    /// <summary>
    /// A type added to ScriptSurface.Types is covered here at once, without a row in Members; its
    /// single members are not.
    /// </summary>
    [Fact]
    public void EveryListedTypeResolvesAndThePlainOperationsAreThere()
    {
        foreach (var type in GameHall.Shell.Lua.ScriptSurface.Types)
        {
            // Taken from the map and not from the C# type name, so the lookup uses the spelling
            // that scripts see.
            var name = GameHall.Engine.Scripting.ScriptTypeMap.ScriptName(type);
            // For a script name A.B the expression is tostring(CS['A']['B']) and the answer must
            // be "CS.A.B". A last step that is missing would give the text "nil", and a name bound
            // to another type would give that type's name.
            Assert.Equal("CS." + name, _lua.Eval("tostring(CS['" + name.Replace(".", "']['", StringComparison.Ordinal) + "'])"));
        }

        // A callable table or userdata would report its own type here, so TryCall has to be a real
        // Lua function value.
        Assert.Equal("function", _lua.Eval("type(CS.ScriptUtil.TryCall)"));
        // Level 0 keeps error from putting a position in front, so err starts with "boom". The
        // pattern takes just the leading letters and leaves off whatever follows, such as the
        // traceback, and the joined result is "false boom".
        Assert.Equal("false boom", _lua.Eval("(function() local ok, err = CS.ScriptUtil.TryCall(function() error('boom', 0) end); return tostring(ok) .. ' ' .. err:match('^%a+') end)()"));
        // Eval returns only the first value, so select(2, ...) drops the success flag and puts the
        // error text in its place.
        Assert.Contains("stack traceback", (string)_lua.Eval("select(2, CS.ScriptUtil.TryCall(function() error('boom') end))")!, StringComparison.Ordinal);
        // Arguments after the function are handed on to it: 1 and 2 arrive as a and b, and their
        // sum comes back behind the flag. It prints as "3" and not "3.0" only if both arrive as
        // integers.
        Assert.Equal("true 3", _lua.Eval("(function() local ok, v = CS.ScriptUtil.TryCall(function(a, b) return a + b end, 1, 2); return tostring(ok) .. ' ' .. v end)()"));
    }
}
