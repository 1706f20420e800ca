using Meowrathon.Net;

namespace Meowrathon.Game.Match.Session;

// How a match ends by a death or a departure: the dying side tells the host, the host tells the other
// side, and each side finishes its own half.
public sealed partial class GameManager
{
    /// <summary>
    /// A player died; sent by the dying side to the host and by the host on to the other side. It names the
    /// dead cat by net id; the host fills that in from the sender's connection.
    /// </summary>
    public sealed class RemotePlayerDeath : INetMessage
    {
        /// <summary>Net id of the cat that died.</summary>
        public uint NetId { get; set; }

        /// <inheritdoc />
        public void Serialize(NetWriter writer) => writer.WritePackedUInt32(NetId);

        /// <inheritdoc />
        public void Deserialize(NetReader reader) => NetId = reader.ReadPackedUInt32();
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
        var session = CurrentSession;
        session?.Client.Send(new RemotePlayerDeath { NetId = session.LocalPlayer?.NetId ?? 0 });
        ReplaceListeners(MainMenuButton, ExitLevel);
        ShowLostPanel();
        FinalizeGame(awaitTally: true);
    }

    /// <summary>Host: a death from one connection goes to every other connection.</summary>
    public void OnServerRemovePlayerDeath(NetConnection sender, RemotePlayerDeath message)
    {
        Playing = false;
        Log("On server remote player death");
        var session = CurrentSession;
        if (session == null)
        {
            return;
        }

        // Whose death it is comes from the connection it arrived on, not from what the sender wrote.
        message.NetId = sender.PlayerObject?.NetId ?? 0;
        foreach (var conn in session.Server.Connections)
        {
            if (conn.ConnectionId != sender.ConnectionId)
            {
                Log("Sending player death to conn id: " + conn.ConnectionId);
                conn.Send(message);
            }
        }

        if (!session.LocalOnly)
        {
            // The match is over: the coins decided so far are its result, sent after the death.
            ScoreManager?.CloseBooks();
        }
    }

    /// <summary>Client: the other player died: the match is won on this side.</summary>
    public void OnRemotePlayerDeath(NetConnection conn, RemotePlayerDeath message)
    {
        Log("On remote player death");
        if (message.NetId != 0 && message.NetId == CurrentSession?.LocalPlayer?.NetId)
        {
            // Our own death come back: it is not the other player's.
            return;
        }

        if (_finished)
        {
            Log("Remote death after the end of the match ignored");
            return;
        }

        SomeoneHasDied = true;
        ReplaceListeners(MainMenuButton, ExitLevel);
        ShowWonPanel();
        FinalizeGame(awaitTally: true);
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
