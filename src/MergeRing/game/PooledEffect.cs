/// <summary>
/// Hides a pooled particle effect once it has played out; its <see cref="PoolReturn"/> then hands
/// it back to the pool. It only runs while the effect is out of the pool.
/// </summary>
public sealed class PooledEffect : Component
{
    private ParticleEffect? _effect;
    private bool _seenPlaying;

    protected override void Awake() => _effect = GetComponent<ParticleEffect>();

    protected override void OnEnable() => _seenPlaying = false;

    protected override void LateUpdate()
    {
        if (_effect == null || PoolManager.isFree(GameObject)) return;
        if (_effect.IsPlaying)
        {
            _seenPlaying = true;
            return;
        }
        if (_seenPlaying) GameObject.SetActive(false);
    }
}
