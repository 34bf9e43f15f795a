using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// A hireable character of a restaurant (a waiter, a cook or a dishwasher), paired with its record. Until it
/// is hired its body is hidden and it does not walk; from the moment of hiring (or from the start, once
/// hired) its own routine runs. Its animator's "Velocity" follows its walking speed.
/// </summary>
public class Worker : Component
{
    /// <summary>Divides the agent's speed into the animator's velocity value.</summary>
    public float animVelocityFactor = 3f;
    public WorkerData? workerData;
    /// <summary>The visible body (and the collider others react to); shown only while hired.</summary>
    public SceneObject? meshGO;
    public WorkersManager? workersManager;
    public RestaurantData? restaurantData;
    public NavAgent? agent;
    public Animator? animator;
    public float targetAnimVelocityMagSmoothed;
    public float targetAnimVelocityMag;

    private WorkerData? _subscribed;

    /// <summary>Takes the agent and animator, loads the record and starts hired or hidden.</summary>
    public virtual void InitByManager(WorkersManager manager, RestaurantData restaurant)
    {
        agent = GetComponent<NavAgent>();
        animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        workersManager = manager;
        restaurantData = restaurant;
        if (workerData == null)
        {
            World.Log.Warning($"{this}: no worker record; it stays hidden");
            NotHiredState();
            return;
        }
        workerData.InitData(restaurant);
        // Joined once, however often the restaurant sets up its parts.
        if (_subscribed != null) _subscribed.onHire -= OnHire;
        _subscribed = workerData;
        workerData.onHire += OnHire;
        if (workerData.Hired) Hired(true);
        else NotHiredState();
    }

    private void OnHire() => Hired(false);

    /// <summary>
    /// The worker is hired: it walks and is seen. <paramref name="onInit"/> is true when it was hired before
    /// this start (it starts at its post), false at the moment of hiring (it comes from the kitchen).
    /// </summary>
    public virtual void Hired(bool onInit)
    {
        if (agent != null) agent.Enabled = true;
        meshGO?.SetActive(true);
    }

    public virtual void NotHiredState()
    {
        if (agent != null) agent.Enabled = false;
        meshGO?.SetActive(false);
    }

    protected override void Update()
    {
        if (agent == null) return;
        targetAnimVelocityMag = agent.velocity.Length() / (animVelocityFactor > 0 ? animVelocityFactor : 1f);
        float k = MathF.Min(1f, (float)Clock.DeltaTime * 50f);
        targetAnimVelocityMagSmoothed += (targetAnimVelocityMag - targetAnimVelocityMagSmoothed) * k;
        animator?.SetFloat("Velocity", targetAnimVelocityMagSmoothed);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.onHire -= OnHire;
        _subscribed = null;
    }
}
