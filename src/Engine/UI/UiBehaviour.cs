namespace Tavrin.Engine.UI;

/// <summary>Base of the UI components: turning one on or off changes what its canvas draws and hits.</summary>
public abstract class UiBehaviour : ScriptComponent
{
    protected override void OnEnable() => Transform.HierarchyVersion++;

    protected override void OnDisable() => Transform.HierarchyVersion++;

    protected override void OnDestroy() => Transform.HierarchyVersion++;

    /// <summary>The UI rectangle of this object (every UI component requires one).</summary>
    public UiRect UiRect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
}
