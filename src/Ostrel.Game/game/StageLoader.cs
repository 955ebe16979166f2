using System.Globalization;
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Puts the saved stage into the main scene before the first frame: a stage already in the
/// scene is used as it is; otherwise the template at "Stages/NNN" is instantiated. The stage is
/// then initialised with the main scene's camera pieces and touch input.
/// </summary>
public sealed class StageLoader : Component, IContentValidation
{
    /// <summary>Receives the loaded stage.</summary>
    public StageHolder holderToSetStageTo = null!;
    /// <summary>The folder of the stage templates among the content assets.</summary>
    public string folderName = GameContent.STAGES_FOLDER;
    public Trigger mainCameraTrigger = null!;
    public CameraView mainCamera = null!;
    public TargetHolder mainCameraTargetHolder = null!;
    public TouchSensor touchSensor = null!;

    /// <summary>The content path of stage <paramref name="index"/>: at least three digits, zero-filled.</summary>
    public static string StagePath(string folderName, int index) =>
        folderName + "/" + index.ToString("000", CultureInfo.InvariantCulture);

    protected override void BeforeFirstFrame() => LoadStage();

    public void ValidateContent(List<string> problems)
    {
        if (holderToSetStageTo == null) problems.Add("StageLoader.holderToSetStageTo is not set (the StageHolder that receives the stage)");
        if (mainCamera == null) problems.Add("StageLoader.mainCamera is not set (the main CameraView)");
        if (touchSensor == null) problems.Add("StageLoader.touchSensor is not set (the TouchSensor over the screen)");
        if (string.IsNullOrEmpty(folderName)) problems.Add("StageLoader.folderName is empty");
    }

    private void LoadStage()
    {
        var data = GameData.instance;
        int index = data != null ? data.saveData.stageIndex : 0;
        string path = StagePath(folderName, index);

        var stage = World.FindFirst<Stage>();
        if (stage == null && !TryInstantiateStage(path, out stage, out var problem))
        {
            if (index == 0)
            {
                Log.Error(problem + "; there is no stage to play.");
                return;
            }
            string first = StagePath(folderName, 0);
            Log.Error(problem + "; playing stage 0 (" + first + ") instead.");
            // The reports and the next advance then follow the stage that is actually played.
            if (data != null) data.saveData.stageIndex = 0;
            if (!TryInstantiateStage(first, out stage, out problem))
            {
                Log.Error(problem + "; there is no stage to play.");
                return;
            }
        }

        stage!.Init(mainCameraTrigger, mainCamera, mainCameraTargetHolder, touchSensor);
        holderToSetStageTo.stage = stage;
        if (StageLaunch.Of(World)?.AutoStart == true) holderToSetStageTo.StartStagePlaying();
    }

    /// <summary>What is wrong with a stage template whose top object is <paramref name="root"/>, or null: it must carry the Stage.</summary>
    public static string? StageTemplateProblem(SceneObject root) => root.GetComponent<Stage>() == null ? NoStageOn(root) : null;

    private static string NoStageOn(SceneObject root) => "no Stage component on the root object '" + root.Name + "'";

    /// <summary>Instantiates the stage template at <paramref name="path"/>; on failure says why, leaving nothing behind.</summary>
    private bool TryInstantiateStage(string path, out Stage? stage, out string problem)
    {
        stage = null;
        var content = World.Content;
        if (!content.Exists(path))
        {
            problem = "Stage template not found: " + path + " (" + content.FullPathOf(path) + ")";
            content.Report(new ContentError(path + ContentLibrary.EXTENSION, 0, 0, "the stage template is missing (" + content.FullPathOf(path) + ")"));
            return false;
        }
        SceneObject instance;
        try
        {
            instance = content.InstantiateTemplate(path);
        }
        catch (ContentException e)
        {
            problem = "Stage template " + path + " could not be loaded: " + e.Message;
            content.Report(e.Errors);
            return false;
        }
        stage = instance.GetComponent<Stage>();
        if (stage != null)
        {
            problem = "";
            return true;
        }
        problem = "Stage template " + path + " has no Stage component on its root object '" + instance.Name + "'";
        content.Report(new ContentError(path + ContentLibrary.EXTENSION, 0, 0, NoStageOn(instance)));
        World.DestroyImmediate(instance);
        return false;
    }
}
