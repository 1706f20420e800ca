using Meowrathon.Net;

namespace Meowrathon.Game.Match.Session;

// How a match ends by a death or a departure: the dying side tells the host, the host tells the other
// side, and each side finishes its own half.
public sealed partial class GameManager
{
    /// <summary>A player died; sent by the dying side to the host and by the host on to the other side.</summary>
    public sealed class RemotePlayerDeath : INetMessage
    {
        /// <inheritdoc />
        public void Serialize(NetWriter writer)
        {
        }

        /// <inheritdoc />
        public void Deserialize(NetReader reader)
        {
        }
    }

    /// <summary>The local character's health reached zero: the match is lost on this side.</summary>
    public void OnLocalPlayerDeath()
    {
        if (_finished)
        {
            // The panel is already up (the other side died first); a second ending would book twice.
            Log("Local death after the end of the match ignored");
            return;
        }

        SomeoneHasDied = true;
        Session?.Client.Send(new RemotePlayerDeath());
        ReplaceListeners(MainMenuButton, ExitLevel);
        ShowLostPanel();
        FinalizeGame();
    }

    /// <summary>Host: a death from one connection goes to every other connection.</summary>
    public void OnServerRemovePlayerDeath(NetConnection sender, RemotePlayerDeath message)
    {
        Playing = false;
        Log("On server remote player death");
        var session = Session;
        if (session == null)
        {
            return;
        }

        foreach (var conn in session.Server.Connections)
        {
            if (conn.ConnectionId != sender.ConnectionId)
            {
                Log("Sending player death to conn id: " + conn.ConnectionId);
                conn.Send(message);
            }
        }
    }

    /// <summary>Client: the other player died: the match is won on this side.</summary>
    public void OnRemotePlayerDeath(NetConnection conn, RemotePlayerDeath message)
    {
        Log("On remote player death");
        if (_finished)
        {
            Log("Remote death after the end of the match ignored");
            return;
        }

        SomeoneHasDied = true;
        ReplaceListeners(MainMenuButton, ExitLevel);
        ShowWonPanel();
        FinalizeGame();
    }

    /// <summary>Host: the other player left. After a death this is the normal end; before one, the match is won.</summary>
    public void OnOtherPlayerDisconnected() => OpponentLeft();

    /// <summary>Client: the host left. After a death this is the normal end; before one, the match is won.</summary>
    public void OnServerDisconnected() => OpponentLeft();

    private void OpponentLeft()
    {
        if (SomeoneHasDied || _finished)
        {
            return;
        }

        if (!GameInitialised)
        {
            // Left during the start: the panel must not stay hidden behind the loading overlay.
            HideLoading?.Raise();
        }

        ShowOpponentLeftPanel();
        FinalizeGame();
    }
}
