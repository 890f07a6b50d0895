/// <summary>
/// Hands a pooled particle effect back to its pool, hidden, once it has played out, so that later
/// strikes find free effects. It only runs while the effect is out of the pool.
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
        if (!_seenPlaying) return;
        PoolManager.Instance.recObj(Transform);
        GameObject.SetActive(false);
    }
}
