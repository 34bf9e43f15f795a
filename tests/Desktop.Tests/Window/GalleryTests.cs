/*
 * Runs the game's own Main in gallery mode inside the test process, then checks the folder it
 * filled against ScreenGallery.Screens.
 */
using KitchenLoop.Game.Boot;
using static KitchenLoop.Desktop.Tests.Window.WindowSupport;

namespace KitchenLoop.Desktop.Tests.Window;

/// <summary>The gallery plays a fresh game in the window and writes a picture of every screen it lists.</summary>
[Collection(WindowCollection.Name)]
public class GalleryTests
{
    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    [SkippableFact]
    public void The_gallery_writes_every_listed_screen_as_a_picture_and_exits_with_0()
    {
        RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), $"kl-gallery-{Guid.NewGuid():N}");
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--gallery", dir }));
            var screens = ScreenGallery.Screens;
            Assert.Contains(screens, s => s.Name == "loading");
            Assert.Contains(screens, s => s.Name == "quit");
            for (int i = 0; i < screens.Count; i++)
            {
                var path = Path.Combine(dir, ScreenGallery.FileName(i, screens[i]));
                Assert.True(File.Exists(path), $"{path} was not written");
                var bytes = File.ReadAllBytes(path);
                // A picture of one flat colour compresses to very little, so the size limit
                // catches screens that were saved before anything was drawn.
                Assert.True(bytes.Length > 10_000, $"{path} is nearly empty ({bytes.Length} bytes)");
                Assert.Equal(PngSignature, bytes[..8]);
            }
            // Each listed file was found above, so an equal count rules out both extra pictures
            // and two screens sharing one name.
            Assert.Equal(screens.Count, Directory.GetFiles(dir, "*.png").Length);
            // The index counts from 0 but the file number from 1, padded to two digits.
            Assert.Equal("01-loading.png", ScreenGallery.FileName(0, screens[0]));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
