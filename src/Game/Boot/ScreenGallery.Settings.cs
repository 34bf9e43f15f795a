using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Settings;
using Orv;

namespace KitchenLoop.Game.Boot;

/// <summary>The settings panel, opened from the HUD's gear, and one of the publisher's pages reached from it.</summary>
public static partial class ScreenGallery
{
    private static SettingsPanel? OpenSettings(World world) => world.FindObjectsOfType<SettingsPanel>().FirstOrDefault(p => p.opened);

    private static IEnumerable<GalleryWait> SettingsScreen(World world)
    {
        yield return GalleryWait.Until("the settings button shows", () => FindButton(world, "SettingsButton") != null);
        Click(world, FindButton(world, "SettingsButton")!);
        yield return GalleryWait.Until("the settings panel opens", () => OpenSettings(world) != null);
        // Haptics switched off, so the picture shows both looks of the switches.
        if (OpenSettings(world) is { } panel && FindButton(world, "Haptic", panel.SceneObject) is { } haptic) Click(world, haptic);
        // And the sound switch has a gamepad's focus, as after a press of the D-pad.
        if (OpenSettings(world) is { } open && FindButton(world, "Sound", open.SceneObject) is { } sound) world.GetService<Engine.UI.UIFocus>()?.Focus(sound);
        yield return GalleryWait.Seconds(world, 0.6);
    }

    private static IEnumerable<GalleryWait> PublisherPage(World world)
    {
        world.GetService<Engine.UI.UIFocus>()?.Focus(null);
        if (OpenSettings(world) is { } panel && FindButton(world, "PrivacyPolicy", panel.SceneObject) is { } privacy) Click(world, privacy);
        yield return GalleryWait.Until("the privacy page opens", () => world.FindObjectOfType<PublisherPageView>() is { Page: not null });
        yield return GalleryWait.Seconds(world, 0.3);
    }

    private static IEnumerable<GalleryWait> CloseSettings(World world)
    {
        if (world.FindObjectOfType<PublisherPageView>() is { Page: not null } page && FindButton(world, "Back", page.SceneObject) is { } back) Click(world, back);
        yield return GalleryWait.Until("the page closes", () => world.FindObjectOfType<PublisherPageView>() is not { Page: not null });
        if (OpenSettings(world) is { } panel)
        {
            // Haptics back on as a fresh game has them, then the panel closes.
            if (FindButton(world, "Haptic", panel.SceneObject) is { } haptic) Click(world, haptic);
            if (FindButton(world, "Close", panel.SceneObject) is { } close) Click(world, close);
        }
        yield return GalleryWait.Until("the settings panel closes", () => OpenSettings(world) == null);
        yield return GalleryWait.Seconds(world, 0.4);
    }
}
