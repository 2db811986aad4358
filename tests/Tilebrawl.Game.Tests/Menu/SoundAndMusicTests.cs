/*
 * Checks the sound effects and the music player, in the menu and on the table. Effects take turns
 * on three sources, with indexAS pointing at the one to use next. The music player starts the song
 * at currentClip, moves that index on at once, and follows with the next song after a second of
 * silence. Both switches set a StaticData flag and a "nosound" or "nomusic" preference, whose
 * absence means on, so a choice outlives the run.
 */
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Menu;

public class SoundAndMusicTests
{
    [Fact]
    public void Three_effects_in_one_frame_sound_together_and_a_fourth_restarts_the_first_source()
    {
        var run = new MenuRun();
        var sm = run.Sounds;
        Assert.Equal(3, sm.AS.Length);
        sm.PlaySound("win", 0.8f);
        sm.PlaySound("cash", 0.5f);
        sm.PlaySound("hint", 0.8f);
        Assert.Equal(new[] { "win", "cash", "hint" }, run.PlayingEffects());
        Assert.Equal(0.5f, sm.AS[1].volume);
        // Lets the first clip advance, so that the position of 0 after the fourth effect proves a
        // restart.
        run.Step(3);
        var winTime = sm.AS[0].time;
        Assert.True(winTime > 0);
        sm.PlaySound("match", 0.8f);
        Assert.Equal("match", sm.AS[0].clip!.name);
        Assert.Equal(0f, sm.AS[0].time);
        Assert.Equal(new[] { "match", "cash", "hint" }, run.PlayingEffects());
        Assert.Equal(1, sm.indexAS);
    }

    [Fact]
    public void A_domino_is_one_of_the_tile_clacks_and_an_unknown_name_replays_what_the_source_held()
    {
        var run = new MenuRun();
        var sm = run.Sounds;
        var clacks = new HashSet<AudioClip>(sm.dominoTouch);
        Assert.True(clacks.Count >= 3);
        var heard = new HashSet<AudioClip>();
        for (var i = 0; i < 60; i++)
        {
            sm.PlaySound("domino", 0.8f);
            // The index has already moved on, so the source just used is one behind it; adding 2
            // modulo 3 steps back without going negative. With the index at 0 this gives source 2.
            var played = sm.AS[(sm.indexAS + 2) % 3].clip!;
            Assert.Contains(played, clacks);
            heard.Add(played);
        }
        Assert.True(heard.Count > 1);
        sm.PlaySound("click", 0.8f);
        var source = (sm.indexAS + 2) % 3;
        // Three unknown names go once round the sources, so the third lands on the one that held
        // the click. It keeps its clip and plays it again.
        sm.PlaySound("nope", 0.8f);
        sm.PlaySound("nope", 0.8f);
        sm.PlaySound("nope", 0.8f);
        Assert.Equal("click", sm.AS[source].clip!.name);
        Assert.True(sm.AS[source].isPlaying);
    }

    [Fact]
    public void Sound_off_silences_even_the_switchs_own_click_and_sound_on_plays_it()
    {
        var run = new MenuRun();
        run.Menu.ShowSettings();
        // Half a second lets the opening slide finish and the effects fall silent, so that
        // anything heard later comes from the switch.
        run.Seconds(0.5f);
        Assert.Empty(run.PlayingEffects());
        var index = run.Sounds.indexAS;
        run.Press("ToggleSound");
        Assert.False(StaticData.hasSound);
        Assert.Equal(1, PlayerPrefs.GetInt("nosound"));
        Assert.Empty(run.PlayingEffects());
        // A silenced effect does not use up a source either, so the index stays where it was.
        Assert.Equal(index, run.Sounds.indexAS);
        Assert.Equal(Resources.LoadSprite("Menu/SoundOff"), run.Menu.switches.soundImg.sprite);
        run.Sounds.PlaySound("win", 0.8f);
        Assert.Empty(run.PlayingEffects());

        run.Press("ToggleSound");
        Assert.True(StaticData.hasSound);
        Assert.False(PlayerPrefs.HasKey("nosound"));
        Assert.Equal(new[] { "click" }, run.PlayingEffects());
        Assert.Equal(0.8f, run.Sounds.AS[index].volume);
        Assert.Equal(Resources.LoadSprite("Menu/SoundOn"), run.Menu.switches.soundImg.sprite);
    }

    [Fact]
    public void Sound_switched_off_in_an_earlier_run_stays_off_in_both_scenes()
    {
        var run = new MenuRun(() => PlayerPrefs.SetInt("nosound", 1));
        Assert.False(StaticData.hasSound);
        run.Press("OpenNewGameContainer0");
        Assert.Empty(run.PlayingEffects());
        run.Settle();
        run.Press("StartNewGame");
        run.Seconds(0.7f);
        Assert.Equal(SceneNames.DominoesTable, run.Scene);
        run.Step();
        // The table has a sound manager of its own, which must obey the same flag; it is passed on
        // below because run.Sounds reads the menu's.
        var table = (SoundManager)GameManager.instance!._SM;
        table.PlaySound("domino", 0.8f);
        Assert.Empty(run.PlayingEffects(table));
    }

    [Fact]
    public void Music_off_at_start_up_plays_nothing_until_switched_on()
    {
        var run = new MenuRun(() => PlayerPrefs.SetInt("nomusic", 1));
        Assert.False(StaticData.hasMusic);
        run.Seconds(10f);
        Assert.False(run.Music.AS.isPlaying);
        Assert.Null(run.Music.co);
        Assert.Equal(Resources.LoadSprite("Menu/MusicOff"), run.Menu.switches.musicImg.sprite);

        // Read before switching on, because starting a song already moves currentClip to the
        // following one.
        var next = run.Music.currentClip;
        run.Menu.ToggleMusic();
        Assert.True(StaticData.hasMusic);
        Assert.False(PlayerPrefs.HasKey("nomusic"));
        Assert.True(run.Music.AS.isPlaying);
        Assert.Same(run.Songs[next], run.Music.AS.clip);
        Assert.Equal(0.4f, run.Music.AS.volume);
        Assert.False(run.Music.AS.loop);
    }

    [Fact]
    public void A_song_still_being_made_is_waited_for_frame_by_frame_instead_of_made_on_the_game_thread()
    {
        var run = new MenuRun();
        var music = run.Music;
        music.StopMusic();
        var ready = new bool[3];
        // The predicate reads the ready array on each call, so setting ready[1] later releases
        // song 1. Until then the player must keep currentClip at 1 and not skip ahead to another
        // song.
        music.clips = MusicPlaylist.Deferred(run.Songs, i => ready[i]);
        music.currentClip = 1;
        music.PlayMusic();
        run.Step(5);
        Assert.False(music.AS.isPlaying);
        Assert.Equal(1, music.currentClip);
        ready[1] = true;
        run.Step(2);
        Assert.True(music.AS.isPlaying);
        Assert.Same(run.Songs[1], music.AS.clip);
        Assert.Equal(2, music.currentClip);
    }

    [Fact]
    public void After_the_last_song_the_first_follows_one_second_after_it_ends()
    {
        // Songs of 2, 3 and 1.5 seconds; start on the last one.
        var run = new MenuRun();
        var music = run.Music;
        music.StopMusic();
        music.currentClip = 2;
        music.PlayMusic();
        Assert.Same(run.Songs[2], music.AS.clip);
        // The index wraps as soon as the last song starts, not when it ends.
        Assert.Equal(0, music.currentClip);
        run.Seconds(1.5f);
        Assert.False(music.AS.isPlaying);
        // Now 2.4 s after the start: 1.5 s of song and 0.9 s of silence, so song 0 is not due yet.
        // The next 0.15 s pass the 2.5 s mark.
        run.Seconds(0.9f);
        Assert.Same(run.Songs[2], music.AS.clip);
        run.Seconds(0.15f);
        Assert.Same(run.Songs[0], music.AS.clip);
        Assert.True(music.AS.isPlaying);
        // And on round the list: song 1 three seconds later (2 s of song, 1 s of silence).
        run.Seconds(2.9f);
        Assert.Same(run.Songs[0], music.AS.clip);
        run.Seconds(0.15f);
        Assert.Same(run.Songs[1], music.AS.clip);
    }

    [Fact]
    public void Music_switched_off_on_the_table_stops_at_once_and_on_again_plays_the_next_song()
    {
        // Songs of 30 s outlast the way to the table, so an unchanged clip there means the player
        // carried on undisturbed.
        var run = new MenuRun(songs: [30f, 30f, 30f]);
        var music = run.Music;
        var first = music.AS.clip;
        run.Press("OpenNewGameContainer0");
        run.Settle();
        run.Press("StartNewGame");
        run.Seconds(0.7f);
        run.Step();
        // One player for the whole run: the table neither restarts nor doubles it.
        Assert.Same(music, MusicManager.Instance);
        Assert.Single(run.Host.Engine.FindObjectsOfType<MusicManager>());
        Assert.Same(first, music.AS.clip);
        Assert.True(music.AS.isPlaying);

        run.Press("ShowSettings");
        run.Settle();
        run.Press("ToggleMusic");
        Assert.False(music.AS.isPlaying);
        Assert.Null(music.co);
        Assert.Equal(1, PlayerPrefs.GetInt("nomusic"));
        // Longer than a 30 s song and its pause, so a follow-up still pending after the switch-off
        // would be heard here.
        run.Seconds(40f);
        Assert.False(music.AS.isPlaying);

        var next = music.currentClip;
        run.Press("ToggleMusic");
        Assert.Same(run.Songs[next], music.AS.clip);
        Assert.NotSame(first, music.AS.clip);
        Assert.True(music.AS.isPlaying);
    }

    [Fact]
    public void The_music_player_starts_at_a_random_song_and_the_play_list_has_the_three_songs()
    {
        var starts = new HashSet<int>();
        for (var seed = 1; seed <= 12; seed++)
        {
            // MenuRun swaps in its own songs after loading the scene but before the first step, so
            // the first song played is one of them. IndexOf would give -1 for any other clip,
            // which is ruled out below.
            var run = new MenuRun(seed: seed);
            starts.Add(Array.IndexOf(run.Songs, run.Music.AS.clip));
        }
        Assert.True(starts.Count > 1);
        Assert.DoesNotContain(-1, starts);
        var shipped = MusicPlaylist.ForFolder(Path.Combine(AppContext.BaseDirectory, "Resources", "Music"));
        Assert.True(shipped.Count >= 3);
        // The playlist that comes with the game must hold songs of one to two minutes each.
        Assert.All(Enumerable.Range(0, shipped.Count), i => Assert.InRange(shipped.Length(i), 60, 120));
    }
}
