using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The photo key (F12): the next frame is saved as a picture in the data folder's <c>screenshots/</c>, and a
/// note at the top of the screen names the file. The note shows from the frame after, so it is not in the picture.</summary>
public class PhotoKey : Behaviour
{
    public const Key Key = Engine.Key.F12;
    public const string Folder = "screenshots";

    public FadingNote note;
    [NoClone] string _taken;

    /// <summary>The file the last photo went to, or null.</summary>
    public string LastPhoto { get; private set; }

    protected override void Update()
    {
        if (_taken != null)
        {
            if (note) note.Show("Photo saved: " + Folder + "/" + Path.GetFileName(_taken));
            _taken = null;
        }
        if (Input.GetKeyDown(Key) && !UI.isTyping) Take();
    }

    /// <summary>Asks for the next frame as a picture, named by the time and never over an earlier one.</summary>
    public void Take()
    {
        var host = GameHost.Current;
        if (host == null) return;
        string dir = Path.Combine(host.DataDir, Folder);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot make the photo folder '{dir}': {e.Message}");
            if (note) note.Show("Could not save the photo");
            return;
        }
        string stem = "brawlfield-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, stem + ".png");
        for (int n = 2; File.Exists(path) || path == LastPhoto; n++) path = Path.Combine(dir, $"{stem}-{n}.png");
        // An earlier photo's note is not in this one.
        if (note) note.Clear();
        host.PendingScreenshot = path;
        LastPhoto = _taken = path;
        Log.Info($"Photo saved to '{path}'");
    }

    public static PhotoKey Create(Transform canvas)
    {
        var label = UIStyle.Label("PhotoNote", canvas, "", 28f, Color.white, TextAnchor.MiddleCenter);
        label.uiRect.Place(Anchors.Top, new(0, 150), new(900, 40));
        label.shadow = true;
        label.raycastTarget = false;
        var photo = label.gameObject.AddComponent<PhotoKey>();
        photo.note = label.gameObject.AddComponent<FadingNote>();
        photo.note.seconds = 3f;
        return photo;
    }
}
