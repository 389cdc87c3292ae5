/*
 * Pins how RenderQuality picks the 3D view's scale, low quality, multisampling and shadows. The
 * first class checks what follows from the flag, the stored numbers and the renderer's name; the
 * second feeds in made-up frame times and sees whether shadows are dropped; the third changes the
 * store while a RenderQuality is alive. Each test makes its own MemorySettingsStore, so no setting
 * carries over from one to the next.
 */
using MallowDash.Desktop.Rendering;
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests.Rendering;

public class RenderQualityTests
{
    /// <summary>
    /// A stored 0 leaves the choice to the machine: SoftwareRenderScale on a software renderer,
    /// full size otherwise. Any other number is a percentage held to 50-100 whatever the renderer,
    /// so 20 gives 0.5 and 400 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, true, GraphicsChoice.SoftwareRenderScale)]
    [InlineData(0, false, 1f)]
    [InlineData(80, true, 0.8f)]
    [InlineData(100, true, 1f)]
    [InlineData(20, false, 0.5f)]
    [InlineData(400, true, 1f)]
    public void The_3d_view_scale_is_the_stored_percentage_held_to_half_and_whole_or_the_machines_choice(int stored, bool software, float scale) =>
        Assert.Equal(scale, RenderQuality.ChooseScale(stored, software), 3);

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 0, true)]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, true)]
    public void Low_quality_comes_from_the_flag_or_the_stored_setting(bool flag, int stored, bool low)
    {
        var store = new MemorySettingsStore();
        store.SetInt(RenderQuality.SettingKey, stored);
        var quality = new RenderQuality(flag, store, liveFrames: true);
        Assert.Equal(low, quality.LowQuality);
        Assert.Equal(!low, quality.Multisampling);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Software_renderers_are_known_by_name(string renderer, bool software) =>
        Assert.Equal(software, RenderQuality.IsSoftwareRendererName(renderer));
}

[Collection(RaylibCollection.Name)]
public class AutomaticQualityTests
{
    /// <summary>
    /// Feeds 200 equal frame times and tells whether any call reported a drop. The |= does not
    /// short-circuit, so Measure still runs for every frame after the first drop.
    /// </summary>
    private static bool Run(RenderQuality quality, double ms, bool software)
    {
        bool dropped = false;
        for (int i = 0; i < 200; i++) dropped |= quality.Measure(ms, () => software);
        return dropped;
    }

    [Theory]
    [InlineData(40.0, true, true)]
    [InlineData(40.0, false, false)]
    [InlineData(12.0, true, false)]
    public void Slow_frames_on_a_software_renderer_drop_the_shadows_once(double ms, bool software, bool drops)
    {
        var quality = new RenderQuality(false, new MemorySettingsStore(), liveFrames: true);
        Assert.Equal(drops, Run(quality, ms, software));
        Assert.Equal(drops, quality.DroppedShadows);
    }

    [Fact]
    public void A_fast_menu_does_not_vouch_for_a_slow_race_that_follows_it()
    {
        var quality = new RenderQuality(false, new MemorySettingsStore(), liveFrames: true);
        Assert.False(Run(quality, 8.0, true));
        // Starts the watch again between the menu and the race; the 8 ms frames before it must not
        // count in favour of the 40 ms ones after it.
        quality.WatchAfresh();
        Assert.True(Run(quality, 40.0, true));
    }

    [Fact]
    public void Fixed_step_runs_and_low_quality_never_change_on_their_own()
    {
        // Both runs get 80 ms on a software renderer, twice what drops the shadows above, so only
        // liveFrames being false or the low-quality flag can hold them back.
        Assert.False(Run(new RenderQuality(false, new MemorySettingsStore(), liveFrames: false), 80.0, true));
        Assert.False(Run(new RenderQuality(true, new MemorySettingsStore(), liveFrames: true), 80.0, true));
    }
}

[Collection(RaylibCollection.Name)]
public class LiveQualitySwitchTests
{
    [Fact]
    public void The_settings_panel_switch_takes_the_shadows_away_and_back_while_multisampling_stays_as_the_window_began()
    {
        var store = new MemorySettingsStore();
        var quality = new RenderQuality(false, store, liveFrames: true);
        Assert.True(quality.Shadows);
        store.SetInt(RenderQuality.SettingKey, 1);
        Assert.False(quality.Shadows);
        // Shadows follow the store at each read, but multisampling keeps the value from
        // construction.
        Assert.True(quality.Multisampling);
        store.SetInt(RenderQuality.SettingKey, 0);
        Assert.True(quality.Shadows);
    }
}
