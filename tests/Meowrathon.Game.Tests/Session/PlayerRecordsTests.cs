/*
 * Checks two parts of a match that are fed by messages: the records of who is in the lobby and
 * ready, and the skin a character wears. The record tests call the repository directly beside a
 * session with two slots and need no network. The skin tests host a local match without a backend,
 * raise the skin channel by hand and look at the character's child objects. Both classes join the
 * Singletons collection, because the managers they create live in static fields.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Tests.Session;

[Collection(Singletons.Name)]
public sealed class PlayerRecordsTests : IDisposable
{
    private readonly Runtime _runtime = new();
    /// <summary>
    /// Two slots make a full lobby two records. The repository is never handed this session, yet
    /// its readiness answer depends on the slots and on LocalOnly.
    /// </summary>
    private readonly GameNetworkManager _session = new() { PlayerSlots = 2 };
    private readonly PlayerDataRepository _repository;

    public PlayerRecordsTests()
    {
        _runtime.Add(new SceneObject("NetworkManager")).AddComponent(_session);
        _repository = _runtime.Add(new SceneObject("Repository")).AddComponent<PlayerDataRepository>();
    }

    public void Dispose() => _session.StopHost();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_identification_without_an_id_records_nothing(string? id)
    {
        _repository.AddOrUpdatePlayer(id, 5, true);
        Assert.Equal(0, _repository.GetPlayerCount());
    }

    /// <summary>
    /// The second call finds the record by its id: the net id goes from 5 to 9 and the player
    /// becomes local, while the ready flag set in between survives. As the one record is now local,
    /// there is no remote player.
    /// </summary>
    [Fact]
    public void A_second_identification_of_a_known_player_updates_its_record()
    {
        _repository.AddOrUpdatePlayer("A", 5, false);
        _repository.PlayerData[0].IsReady = true;
        _repository.AddOrUpdatePlayer("A", 9, true);

        var a = Assert.Single(_repository.PlayerData);
        Assert.Equal(9u, a.NetId);
        Assert.True(a.IsLocal);
        Assert.True(a.IsReady);
        Assert.Same(a, _repository.GetLocalPlayer());
        Assert.Null(_repository.GetRemotePlayer());
    }

    /// <summary>
    /// The flag means something different in the two calls: local for AddOrUpdatePlayer, ready for
    /// AddPlayerIfNotFound. The known A therefore stays not ready, and the new B starts out ready.
    /// </summary>
    [Fact]
    public void A_ready_message_for_a_known_player_leaves_its_record_as_it_was()
    {
        _repository.AddOrUpdatePlayer("A", 5, true);
        _repository.AddPlayerIfNotFound("A", true);
        _repository.AddPlayerIfNotFound("B", true);

        Assert.False(_repository.GetPlayerById("A")!.IsReady);
        Assert.True(_repository.GetPlayerById("B")!.IsReady);
        Assert.Equal(2, _repository.GetPlayerCount());
    }

    // Records as (ready flags), the session's local-only flag, and whether the match may start.
    [Theory]
    [InlineData(new[] { true }, false, false)]
    [InlineData(new[] { true }, true, true)]
    [InlineData(new[] { true, false }, false, false)]
    [InlineData(new[] { true, true }, false, true)]
    [InlineData(new[] { false }, true, false)]
    [InlineData(new[] { true, true, true }, false, false)]
    public void All_players_are_ready_only_in_a_full_lobby_of_ready_records(bool[] ready, bool localOnly, bool expected)
    {
        _session.LocalOnly = localOnly;
        for (int i = 0; i < ready.Length; i++)
        {
            _repository.AddOrUpdatePlayer($"P{i}", (uint)i + 1, i == 0);
            // Relies on PlayerData keeping the order in which the players were added.
            _repository.PlayerData[i].IsReady = ready[i];
        }

        // The count has to match the two slots exactly: three ready records are refused like a
        // single one. A local-only session is content with its one ready player.
        Assert.Equal(expected, _repository.AreAllPlayersReady());
    }
}

/// <summary>
/// Hosts a local match once per test and keeps the skin manager of its character, which starts
/// without a skin.
/// </summary>
[Collection(Singletons.Name)]
public sealed class ReSkinTests : IDisposable
{
    private readonly MatchPeer _peer;
    private readonly ReSkinManager _skins;
    private readonly uint _netId;

    public ReSkinTests()
    {
        _peer = new MatchPeer("host", null, null, relayPort: 1, playScene: _ => { });
        _peer.Manager.StartHostLANOnly();
        // The character appears some frames after the host starts, so the peer is stepped until it
        // is there.
        MatchPeer.Until(() => _peer.Characters.Any(), _peer);
        var cat = _peer.Characters.Single();
        _netId = cat.NetId;
        _skins = cat.GetComponent<ReSkinManager>()!;
    }

    public void Dispose() => _peer.Dispose();

    /// <summary>
    /// Empty slots are hidden in two ways: clothes lose their renderer, while head and back are
    /// switched off as whole objects.
    /// </summary>
    [Fact]
    public void A_skin_with_empty_slots_hides_them_and_still_loads_the_body()
    {
        Raise(_netId, """{"head":"","body":"body_ginger","clothes":"","back":""}""");

        Assert.Equal(Sheet("Skins/body_ginger").Frames, _skins.BodyAnimations);
        Assert.False(Part(ReSkinManager.ClothesChild).GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(Part(ReSkinManager.HeadChild).ActiveSelf);
        Assert.False(Part(ReSkinManager.BackChild).ActiveSelf);
    }

    [Fact]
    public void A_full_skin_wears_every_slot_and_swaps_the_animated_frames_by_name_after_animation()
    {
        Raise(_netId, """{"head":"head_crown","body":"body_tuxedo","clothes":"clothes_scarf","back":"back_cape"}""");
        var body = Part(ReSkinManager.BodyChild).GetComponent<SpriteRenderer>()!;
        var clothes = Part(ReSkinManager.ClothesChild).GetComponent<SpriteRenderer>()!;
        // What the animator would have set this frame: the default sheets' frames.
        body.Sprite = Sheet("Skins/body_morvail").Find("run_3");
        clothes.Sprite = Sheet("Skins/clothes_default").Find("jump_1");
        // The swap happens during a frame: it takes the sprite's name, such as run_3, and puts the
        // skin's frame of that name in its place. Head and back are not animated and show the
        // first frame of their sheet.
        MatchPeer.Frames(1, _peer);

        Assert.Same(Sheet("Skins/body_tuxedo").Find("run_3"), body.Sprite);
        Assert.Same(Sheet("Skins/clothes_scarf").Find("jump_1"), clothes.Sprite);
        Assert.True(clothes.Enabled);
        Assert.Same(Sheet("Skins/head_crown").Frames[0], Part(ReSkinManager.HeadChild).GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(Sheet("Skins/back_cape").Frames[0], Part(ReSkinManager.BackChild).GetComponent<SpriteRenderer>()!.Sprite);

        // A frame the skin's sheet has no namesake for keeps the default sprite.
        var odd = Sheet("UI/spinner").Find("spinner_2");
        body.Sprite = odd;
        MatchPeer.Frames(1, _peer);
        Assert.Same(odd, body.Sprite);
    }

    /// <summary>
    /// The channel reaches the character whoever is meant, so it must compare the net id itself.
    /// Neither -1 nor 1000 is its id, and the default look has to stay.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_skin_for_another_character_or_nobody_is_ignored(int netId)
    {
        Raise(netId, """{"head":"head_crown","body":"body_ginger","clothes":"","back":""}""");

        Assert.Null(_skins.BodyAnimations);
        Assert.True(Part(ReSkinManager.ClothesChild).GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(Part(ReSkinManager.HeadChild).ActiveSelf);
    }

    private void Raise(long netId, string json)
    {
        // The event carries its data in its own fields, so both must be set before Raise, when the
        // listeners read them.
        var channel = _peer.Runtime.Assets.GetOrCreate<GameEvent>(MatchChannels.OnSkinData);
        channel.ObjectId = (int)netId;
        channel.SentString = json;
        channel.Raise();
    }

    /// <summary>
    /// Also finds children that are switched off, which the checks of hidden slots need.
    /// </summary>
    private SceneObject Part(string name) => _skins.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// Assert.Same on the frames relies on repeated loads giving the same sprite objects.
    /// </summary>
    private SpriteSheet Sheet(string path) => _peer.Runtime.Resources.Load<SpriteSheet>(path)!;
}
