namespace Lumora.Engine.Raylib;

internal sealed partial class RaylibResources
{
    private void CollectDeadMeshes(List<int> dead) { }
    private void FreeMesh(int id) { }
    private void DisposeMeshes() { }
}
