using System.Collections;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Renders one object with the scene's "Camera" into the bottom-left corner of the screen and writes it
/// as a PNG with a transparent background to the data folder + "/Billboards/billboard.png". The picture
/// is also kept in <see cref="picture"/> for the screens that show it.
/// </summary>
public class MakeBillboard : Behaviour
{
    public const string FileName = "/Billboards/billboard.png";

    public SceneObject? objectToRender;
    public int imageWidth = 512;
    public int imageHeight = 512;

    /// <summary>The last picture taken (transparent where the camera saw only its background).</summary>
    public Texture? picture;
    /// <summary>The routine has run (whether or not the file could be written).</summary>
    public bool done;

    Routine? routine;

    public override void OnStart()
    {
        if (objectToRender == null || routine != null) return;
        routine = StartRoutine(ConvertToImage());
    }

    IEnumerator ConvertToImage()
    {
        Log.Info("BillboardScriptStart");
        var cam = SceneObject.Find("Camera")?.GetComponent<Camera>();
        if (cam == null)
        {
            Log.Warning("billboard: no scene object named \"Camera\" with a camera; nothing is written");
            routine = null;
            done = true;
            yield break;
        }
        cam.Orthographic = true;
        cam.Viewport = new Rect(0, 0, imageWidth / (float)Screen.Width, imageHeight / (float)Screen.Height);
        var r = objectToRender!.GetComponentInChildren<Renderer>();
        cam.NearClip = 0.5f;
        if (r != null) cam.FarClip = 100f - cam.Transform.Position.Z + r.Bounds.Max.Z;

        yield return Wait.EndOfFrame;

        var image = Screen.Capture(new Rect(0, 0, imageWidth, imageHeight));
        var clear = cam.BackgroundColor.ToColor32();
        clear.A = 0;
        var px = image.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            if (c.R == 0 && c.G == 0 && c.B == 0) px[i] = clear;
            else { c.A = 255; px[i] = c; }
        }
        image.Changed();
        // Without a data folder (tests) or with a read-only one only the picture in memory is left;
        // nothing else depends on the file.
        string? folder = Engine.DataDir;
        if (folder != null)
        {
            image.SavePng(folder + FileName);
            Log.Info("PATH: " + folder + FileName);
        }
        picture = Texture.FromImage(image);
        routine = null;
        done = true;
    }
}
