using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The tutorial: steps through its pages one button press at a time and points the follow camera at what
/// each page explains; the third step closes it and gives the camera back to the player.
/// </summary>
public class TutorController : Behaviour
{
    /// <summary>The pages; page 0 is the one shown when the tutorial opens.</summary>
    public SceneObject[] tutors = Array.Empty<SceneObject>();
    /// <summary>Index of the current page.</summary>
    public int number;
    public Control? cc;
    /// <summary>For each page, what the camera follows while it is shown.</summary>
    public SceneObject[] tutorCameraTarget = Array.Empty<SceneObject>();

    /// <summary>Steps past this many pages close the tutorial.</summary>
    public const int Pages = 3;
    /// <summary>The car controls' view that is the camera's normal target.</summary>
    public const int NormalView = 5;

    public override void OnStart()
    {
        number = 0;
        cc = Objects.FindFirst<Control>();
    }

    public void NextTutor()
    {
        number += 1;
        // A button pressed before the tutorial's first frame still finds the camera.
        cc ??= Objects.FindFirst<Control>();
        var cam = cc != null ? cc.my_camera : null;
        for (int i = 0; i < tutors.Length; i++)
        {
            if (!tutors[i]) continue;
            if (i == number)
            {
                tutors[i].SetActive(true);
                if (cam != null && i < tutorCameraTarget.Length && tutorCameraTarget[i] != null) cam.target = tutorCameraTarget[i].Transform;
            }
            else
            {
                tutors[i].SetActive(false);
            }
        }
        if (number >= Pages)
        {
            if (cam != null && cc!.View.Length > NormalView && cc.View[NormalView] != null) cam.target = cc.View[NormalView].Transform;
            Owner.SetActive(false);
        }
    }

    /// <summary>Lets time run again.</summary>
    public void TimeContin()
    {
        Time.Scale = 1f;
    }
}
