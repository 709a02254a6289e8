using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Shell.Core;

namespace GameHall.Shell.UI;

/// <summary>Development aid: key A plays a move up by 100 that logs its end; key S resets and plays again.</summary>
public sealed class TweenTest : TweenPosition
{
    public const string FinishedLog = "--- 动画播放完成";

    protected override void Update()
    {
        if (PlayerInput.GetKeyDown(KeyCode.A))
        {
            from = Vector3.Zero;
            to = new Vector3(0f, 100f, 0f);
            onFinished = static () => Debuger.Log(FinishedLog);
            duration = 0.5f;
            PlayForward();
        }

        if (PlayerInput.GetKeyDown(KeyCode.S))
        {
            ResetToBeginning();
            PlayForward();
        }
    }
}
