/// <summary>
/// Sends a pooled item back to its pool when it is hidden while out of it. The rocket strike's
/// markers, rockets and impact effects are hidden once their part is played and never handed back
/// explicitly; with this on their templates the pool still serves every later strike.
/// </summary>
public sealed class PoolReturn : Component
{
    protected override void OnDisable()
    {
        if (GameObject.IsDestroying || PoolManager.isFree(GameObject)) return;
        PoolManager.Instance.recObj(Transform);
    }
}
