/*
 * Loads a small stage scene from text and checks that the game flow's state machine ends on the
 * panel matching the outcome. The loader hands the stage to the StageHolder on GameFlow; from
 * Playing, two StateTransitionOnGameOver conditions, told apart by stageWin, lead to ShowWin or
 * ShowLoss, whose behaviour activates one panel. The test runs the scene, ends the stage by one of
 * the two routes, and compares the machine's state with both panels.
 */
using Ostrel.Game.Tests.Game;

namespace Ostrel.Game.Tests.AI.States;

public class GameFlowContentTests
{
    // The stage loader hands the stage to GameFlow's holder; GameFlow's machine shows the panel
    // that matches the way the stage ends.
    private const string MAIN = """
        objects:
          - name: GameData
            components:
              - component: GameData
                _numStages: 1
          - name: MainScene
            components:
              - component: MainScene
          - name: Camera
            components:
              - component: CameraView
              - component: Trigger
              - component: TargetHolder
          - name: Canvas
            components:
              - component: UiCanvas
            children:
              - name: TouchArea
                components:
                  - component: UiRect
                  - component: TouchSensor
              - name: WinPanel
                active: false
              - name: LosePanel
                active: false
          - name: GameFlow
            components:
              - component: Agent
              - component: StageHolder
            children:
              - name: AI
                components:
                  - component: StateMachine
                    agent: {ref: GameFlow}
                    firstState: {ref: GameFlow/AI/Playing}
                children:
                  - name: Playing
                    components:
                      - component: AgentState
                        transitions:
                          - {ref: GameFlow/AI/Playing/Won}
                          - {ref: GameFlow/AI/Playing/Lost}
                    children:
                      - name: Won
                        components:
                          - component: StateTransitionOnGameOver
                            stageWin: true
                            _destination: {ref: GameFlow/AI/ShowWin}
                      - name: Lost
                        components:
                          - component: StateTransitionOnGameOver
                            stageWin: false
                            _destination: {ref: GameFlow/AI/ShowLoss}
                  - name: ShowWin
                    components:
                      - component: AgentState
                        behaviours: [{ref: GameFlow/AI/ShowWin}]
                      - component: ActivateObjectsBehaviour
                        objectsToActivate: [{ref: Canvas/WinPanel}]
                  - name: ShowLoss
                    components:
                      - component: AgentState
                        behaviours: [{ref: GameFlow/AI/ShowLoss}]
                      - component: ActivateObjectsBehaviour
                        objectsToActivate: [{ref: Canvas/LosePanel}]
          - name: StageLoader
            components:
              - component: StageLoader
                holderToSetStageTo: {ref: GameFlow}
                mainCameraTrigger: {ref: Camera}
                mainCamera: {ref: Camera}
                mainCameraTargetHolder: {ref: Camera}
                touchSensor: {ref: Canvas/TouchArea}
        """;

    /// <summary>
    /// The bool picks how the stage ends and also which panel must be on, so each row checks one
    /// transition, its destination and the behaviour behind it.
    /// </summary>
    [Theory]
    [InlineData(true, "ShowWin")]
    [InlineData(false, "ShowLoss")]
    public void The_game_flow_agent_shows_the_panel_of_the_way_the_stage_ended(bool win, string state)
    {
        using var f = new StageFixture(1, 0);
        f.Write("Main", MAIN);
        f.Run(autoStart: true);
        // The panels are children of Canvas, so they are reached through its transform; FindRoot
        // is used here for top-level objects. Both start with active: false in the scene text.
        var canvas = f.World.FindRoot("Canvas")!.Transform;
        var winPanel = canvas.Find("WinPanel")!.SceneObject;
        var losePanel = canvas.Find("LosePanel")!.SceneObject;
        var flow = f.World.FindRoot("GameFlow")!.GetComponentInChildren<Ostrel.AI.States.StateMachine>()!;
        Assert.NotNull(f.Holder.stage);
        // The fixture's holder must be the very component on GameFlow, the one the loader's
        // holderToSetStageTo names. With a stage in some other holder, the agent's conditions
        // would have nothing to read.
        Assert.Same(f.World.FindRoot("GameFlow")!.GetComponent<Ostrel.AI.StageHolder>(), f.Holder);

        // Ten frames with nothing decided: a condition that fires early, or a panel switched on by
        // loading, shows up here and not as a false pass below.
        f.Step(10);
        Assert.Equal("Playing", flow.GetCurrentStateName());
        Assert.False(winPanel.ActiveSelf || losePanel.ActiveSelf);

        // A win comes from the king arriving, a loss from the king being down.
        if (win) f.Stage.SetKingArrived();
        else f.SetKingDown(true);
        f.Step(2);
        Assert.Equal(state, flow.GetCurrentStateName());
        // Both panels are checked in both rows. For win = false, WinPanel must be off and
        // LosePanel on, so swapped destinations or two active panels fail.
        Assert.Equal(win, winPanel.ActiveSelf);
        Assert.Equal(!win, losePanel.ActiveSelf);
        Assert.Empty(f.Errors());
    }
}
