namespace Quellmoor.Game;

/// <summary>Hides a reusable effect object once its particles are done; showing it again replays them.</summary>
public class autodeactivateparticle : Behaviour
{
    private ParticleSystem? pr;

    protected override void Start() => pr = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (pr != null && pr.IsStopped) GameObject.SetActive(false);
    }
}
