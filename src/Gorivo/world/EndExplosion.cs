using System.Collections;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>The explosion effect: plays its sound and removes itself half a second after its first frame.</summary>
public class EndExplosion : Component
{
    private static readonly WaitForSeconds HalfSecond = new(0.5f);
    private bool _started;

    protected override void Start()
    {
        GetComponent<AudioSource>()?.Play();
    }

    protected override void Update()
    {
        // one routine does what a fresh one per frame would: the first to run out removes the effect, and that
        // is always the one started on the first frame
        if (_started) return;
        _started = true;
        StartCoroutine(destroyExplosion());
    }

    public IEnumerator destroyExplosion()
    {
        yield return HalfSecond;
        Destroy(GameObject);
    }
}
