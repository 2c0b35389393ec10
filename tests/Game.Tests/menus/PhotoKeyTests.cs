using Brawlfield.Engine;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests.Menus;

public class PhotoKeyTests : SceneTest
{
    string Snap()
    {
        Input.State.KeysDown[(int)PhotoKey.Key] = true;
        Frames(1);
        Input.State.KeysDown[(int)PhotoKey.Key] = false;
        // The frame drawn with the key is the picture, and the note is not in it yet.
        var frame = ((HeadlessRenderer)Host.Platform.Renderer).LastFrame;
        Assert.Equal(Scene.Photo.LastPhoto, frame.ScreenshotPath);
        Assert.Equal("", Scene.Photo.note.Message);
        string shot = frame.ScreenshotPath;
        Frames(1);
        return shot;
    }

    [Fact]
    public void ThePhotoKeySavesTheNextFrameIntoTheDataFoldersScreenshotsAndSaysSo()
    {
        Scene.OpenSandbox();
        Frames(2);
        string first = Snap();
        Assert.Equal(Path.Combine(Host.DataDir, PhotoKey.Folder), Path.GetDirectoryName(first));
        Assert.True(Directory.Exists(Path.GetDirectoryName(first)));
        Assert.EndsWith(".png", first);
        Assert.Equal("Photo saved: screenshots/" + Path.GetFileName(first), Scene.Photo.note.Message);

        string second = Snap();
        Assert.NotEqual(first, second); // a second photo in the same second keeps the first
        Frames(60 * 4);
        Assert.Equal("", Scene.Photo.note.Message);
    }
}
