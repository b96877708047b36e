using Engine;

namespace Upcycling;

/// <summary>Holds the scene phase and cycles the parts holders (key D, in every phase).</summary>
public class MoveObjectsManager : SingletonBehaviour<MoveObjectsManager>
{
    public UpcyclingState currentState = UpcyclingState.Tool;

    private int holderIndex;

    public List<SceneObject> partsHolders = [];

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.D)) ShowNextHolder();
    }

    /// <summary>Shows the next holder and hides the others; the first call shows holder 0.</summary>
    public void ShowNextHolder()
    {
        ToolManager.instance.enableTool = true;
        if (partsHolders.Count == 0) return;
        int k = holderIndex % partsHolders.Count;
        for (int i = 0; i < partsHolders.Count; i++) partsHolders[i].SetActive(i == k);
        holderIndex++;
    }
}
