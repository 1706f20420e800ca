using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Net;

namespace Meowrathon.Game.Online;

/// <summary>
/// On the local player's own cat: a small command to the host now and then, so that the path through the
/// relay never sits idle for long, whatever the match sends otherwise.
/// </summary>
public sealed class RelayKeepAlive : NetworkComponent
{
    /// <summary>Seconds between two keep-alive commands.</summary>
    public const float KeepAliveInterval = 20.0f;

    private const string KeepAliveRoutine = "KeepAlive";

    private readonly NetworkCall0 _cmdStayAlive;

    // The same wait every time round: a match runs for minutes, and a new one each time would be made for nothing.
    private readonly WaitForSeconds _keepAliveWait = new(KeepAliveInterval);

    /// <summary>Creates the component with its keep-alive command.</summary>
    public RelayKeepAlive() => _cmdStayAlive = RegisterCommand("CmdStayAlive", () => { });

    /// <inheritdoc />
    protected override void OnStartLocalPlayer()
    {
        StopRoutine(KeepAliveRoutine);
        StartRoutine(KeepAliveRoutine, KeepAlive());
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopRoutine(KeepAliveRoutine);

    private IEnumerator KeepAlive()
    {
        while (true)
        {
            yield return _keepAliveWait;
            if (!SceneObject.ActiveInHierarchy)
            {
                yield break;
            }

            _cmdStayAlive.Invoke();
        }
    }
}
