using Engine;

namespace Game.Tests.Gui;

/// <summary>
/// Each kind of panel fades by its own times: screens by the screen times, popups (and the
/// canvas-group animators) by the popup times. The shipped file sets them alike, so only different
/// times show which one a fade took.
/// </summary>
public sealed class FadeTimeTests : GuiTest
{
    [Fact]
    public void Screens_fade_out_over_the_screen_hide_time_and_popups_over_the_popup_hide_time()
    {
        using var rig = new GuiRig(r =>
        {
            r.config.showScreenTime = r.config.showPopupTime = 0.1f;
            r.config.hideScreenTime = 0.8f;
            r.config.hidePopusTime = 0.2f;
        });
        rig.Settle();
        rig.system.OpenPanel(PanelNameID.Settings, false, false);
        rig.Settle();
        Assert.Equal(1f, rig.View(PanelNameID.DrawPanel).Alpha);
        Assert.Equal(1f, rig.View(PanelNameID.Settings).Alpha);

        rig[PanelNameID.DrawPanel].HidePanel();
        rig[PanelNameID.Settings].HidePanel();
        rig.Seconds(0.4f);
        Assert.Equal(0f, rig.View(PanelNameID.Settings).Alpha); // done after 0.2 s
        Assert.InRange(rig.View(PanelNameID.DrawPanel).Alpha, 0.1f, 0.9f); // half way through 0.8 s (eased)
        rig.Seconds(0.5f);
        Assert.Equal(0f, rig.View(PanelNameID.DrawPanel).Alpha);
    }
}
