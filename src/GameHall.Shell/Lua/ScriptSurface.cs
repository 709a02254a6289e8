using System.Numerics;
using GameHall.Engine.Audio;
using GameHall.Engine.Content;
using GameHall.Engine.Input;
using GameHall.Engine.Physics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Routines;
using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Engine.Storage;
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;
using GameHall.Engine.Web;
using GameHall.Shell.Assets;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Fish;
using GameHall.Shell.Net;
using GameHall.Shell.UI;
using GameHall.Shell.Update;
using GameHall.Shell.Web;

namespace GameHall.Shell.Lua;

/// <summary>
/// Every type downloaded scripts may reach through "CS", one per line; nothing else is reachable.
/// A listed type brings its public members and those it inherits from GameHall bases; objects of
/// unlisted types pass through scripts as opaque values. Adding a script-facing type is one line here.
/// </summary>
public static class ScriptSurface
{
    public static readonly Type[] Types =
    [
        // Managers and the ways to them.
        typeof(LuaHelperUtil),
        typeof(LuaManager),
        typeof(ResourceManager),
        typeof(AtlasManager),
        typeof(ConfigInfoManager),
        typeof(PhoneManager),
        typeof(ServerManager),
        typeof(VersionUpdateManager),
        typeof(FishTraceManager),
        typeof(WebDataManager),

        // Events, switches, paths, logging.
        typeof(GlobalDispatcher),
        typeof(LuaEvents),
        typeof(NotiConst),
        typeof(AppConst),
        typeof(PathDefine),
        typeof(Debuger),
        typeof(AppUpdateState),
        typeof(AutoplaySettings),
        typeof(GameDownloadInfo),
        typeof(ShellMsgBox),

        // Messages and their codec.
        typeof(DataParse),
        typeof(CCSHead),
        typeof(CMsgHead),
        typeof(NetMessageHead),
        typeof(LoginMessageId),
        typeof(E_MSG_ID),
        typeof(E_MSG_TYPE),
        typeof(E_ACCOUNT_TYPE),
        typeof(E_EntityFE),
        typeof(E_ERROR_MSG),
        typeof(GMClientType),
        typeof(ServerAddressInfo),
        typeof(GMClientConnection),
        typeof(GMUtil),

        // Localization and its settings components.
        typeof(Nimbo.LocalizationManager),
        typeof(LocalizedSetting),
        typeof(TextSetting),
        typeof(ImageSetting),
        typeof(RawImageSetting),
        typeof(TMP_TextSetting),
        typeof(myWebDownLoad.DownLoadFile),

        // Engine: scene, time, vectors, storage, script helpers.
        typeof(SceneObject),
        typeof(Component),
        typeof(Transform),
        typeof(RectTransform),
        typeof(Time),
        typeof(Vectors),
        typeof(Vector2),
        typeof(Vector3),
        typeof(StoredSettings),
        typeof(ScriptUtil),
        typeof(WaitForSeconds),
        typeof(WaitForEndOfFrame),
        typeof(PlayerInput),
        typeof(KeyCode),

        // Engine: content and drawing.
        typeof(SceneTemplate),
        typeof(SceneTemplateTree),
        typeof(TextAsset),
        typeof(SpriteAsset),
        typeof(SpriteAtlasAsset),
        typeof(Sprite),
        typeof(Texture2D),
        typeof(Font),
        typeof(Rgba),
        typeof(ParticleEmitter),

        // Engine: sound.
        typeof(GameAudio),
        typeof(AudioGroup),
        typeof(AudioClipAsset),

        // Engine: UI.
        typeof(Graphic),
        typeof(TextGraphic),
        typeof(Label),
        typeof(Image),
        typeof(RawImage),
        typeof(Button),
        typeof(Selectable),
        typeof(Slider),
        typeof(ScrollRect),
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(RectMask),
        typeof(UIEvent),
        typeof(UIEvent<float>),
        typeof(BaseEventData),
        typeof(PointerEventData),
        typeof(ImageType),
        typeof(FillMethod),
        typeof(MovementType),
        typeof(TextAnchor),

        // Engine: web results and physics contacts.
        typeof(DownloadHandler),
        typeof(DownloadHandlerTexture),
        typeof(Collider),
        typeof(BoxCollider),
        typeof(SphereCollider),
        typeof(Collider2D),
        typeof(CircleCollider2D),
        typeof(BoxCollider2D),
        typeof(PolygonCollider2D),
        typeof(KinematicBody),
        typeof(Collision),
        typeof(Collision2D),
        typeof(Physics2D),

        // Presentation: carousels, lists, clipping, draw order, tweens, widgets.
        typeof(UIScrollRectHorAni),
        typeof(SnapState),
        typeof(ScrollViewExtras),
        typeof(ExtrasSnapState),
        typeof(InfiniteScroll),
        typeof(ScrollDirection),
        typeof(UIMaskPanel),
        typeof(UIParticlesClip),
        typeof(MaskTesk),
        typeof(UIClipProxy),
        typeof(UIDepth),
        typeof(UITweener),
        typeof(TweenAlpha),
        typeof(TweenPosition),
        typeof(TweenRotation),
        typeof(TweenScale),
        typeof(TweenTest),
        typeof(ButtonScale),
        typeof(UISpriteAnimation),
        typeof(UIEventListener),
        typeof(MirrorImage),
        typeof(MirrorType),
        typeof(FPSManager),
        typeof(CustomInputModule),
        typeof(InputMode),
        typeof(LoopType),
        typeof(RotateMode),
        typeof(Ease),
        typeof(AnimationCurve),
        typeof(Keyframe),

        // Fish scenes.
        typeof(FishBehaviour),
        typeof(TraceHeader),
        typeof(TracePoint),
        typeof(CollisionBehaviour),
        typeof(CollisionBehaviour2D),
        typeof(TriggerBehaviour),
        typeof(TriggerBehaviour2D),
    ];
}
