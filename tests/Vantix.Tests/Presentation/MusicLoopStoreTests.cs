/*
 * Checks how `MusicSynth.RenderOrLoad` chooses between a kept loop and a fresh one. It asks the
 * store once, by track name, revision and expected length; an array of just that length is used,
 * and anything else leads to rendering and saving. `FakeStore` records both kinds of call, so the
 * tests can tell which way was taken.
 */
using Vantix.Content.Audio;

namespace Vantix.Tests.Presentation;

/// <summary>How a music loop comes from the host's store or is rendered and handed to it.</summary>
public class MusicLoopStoreTests
{
    /// <summary>
    /// Gives back the same array, or null, whatever name, revision or length is asked for. That
    /// lets a test hand over a loop of the wrong length.
    /// </summary>
    private sealed class FakeStore(float[]? kept) : IMusicLoopStore
    {
        public List<(string Name, string Revision, int Length)> Loads { get; } = new();

        public List<(string Name, string Revision, float[] Samples)> Saves { get; } = new();

        public float[]? Load(string name, string revision, int length)
        {
            Loads.Add((name, revision, length));
            return kept;
        }

        public void Save(string name, string revision, float[] samples) => Saves.Add((name, revision, samples));
    }

    [Fact]
    public void A_loop_the_store_does_not_hold_is_rendered_and_kept_under_its_name_and_this_build()
    {
        var store = new FakeStore(null);

        var samples = MusicSynth.RenderOrLoad(MusicTrack.Menu, store);

        var length = MusicSynth.LoopLength(MusicTrack.Menu);
        Assert.Equal(("menu", MusicSynth.Revision, length), Assert.Single(store.Loads));
        var saved = Assert.Single(store.Saves);
        Assert.Equal(("menu", MusicSynth.Revision), (saved.Name, saved.Revision));
        // The saved array is the very one returned for playing, not a copy.
        Assert.Same(samples, saved.Samples);
        Assert.Equal(length, samples.Length);
        // A second rendering must match sample by sample, so a kept loop can stand in for a new
        // one.
        Assert.Equal(MusicSynth.Render(MusicTrack.Menu), samples);
    }

    [Fact]
    public void A_kept_loop_of_the_right_length_is_played_as_kept_and_nothing_is_rendered()
    {
        var kept = new float[MusicSynth.LoopLength(MusicTrack.Finish)];
        kept[123] = 0.5f;
        var store = new FakeStore(kept);

        Assert.Same(kept, MusicSynth.RenderOrLoad(MusicTrack.Finish, store));
        Assert.Empty(store.Saves);
    }

    /// <summary>
    /// One sample too few and one too many: the length has to match exactly, not just be long
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_kept_loop_of_another_length_is_not_played_but_rendered_again(int off)
    {
        // A store that does not check lengths must not make the game play half a loop or loop past its end.
        var store = new FakeStore(new float[MusicSynth.LoopLength(MusicTrack.Menu) + off]);

        var samples = MusicSynth.RenderOrLoad(MusicTrack.Menu, store);

        Assert.Equal(MusicSynth.LoopLength(MusicTrack.Menu), samples.Length);
        // The newly rendered loop is saved too, so the store is handed one of the right length.
        Assert.Same(samples, Assert.Single(store.Saves).Samples);
    }
}
