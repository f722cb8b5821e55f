using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Session;

// The pet projection: in the town the dog follows the account state. Whether it is there at all, its coat, its
// hunger, whether it has eaten and whether it may roam on its own are put onto the dog home in every late pass,
// after every accepted answer and after every account reset.
public sealed partial class TownAccountClient383
{
    /// <summary>Every renderer under the dog and the garden fixtures, with the enabled flag it had when recorded.</summary>
    private readonly Dictionary<Renderer, bool> dogRenderers = new(ReferenceEqualityComparer.Instance);

    /// <summary>The town director asks to hide the dog (locked town or arrival cinematic).</summary>
    private bool hidePet405;

    /// <summary>A feed was accepted and the dog has not yet been shown eating.</summary>
    private bool pendingMeal415;

    /// <summary>The dog's meal state has been brought in line with the account since the last reset.</summary>
    private bool mealApplied;

    /// <summary>
    /// The dog counts as hungry: an adopted pet that has not eaten today and that the record calls hungry, or whose
    /// last meal lies at least a whole day before the estimated server time.
    /// </summary>
    public bool Hungry415
    {
        get
        {
            var pet = State?.pet;
            if (pet is not { adopted: true }) return false;
            if (pet.fedToday && SameFoodDay) return false;
            if (pet.hungry) return true;
            return TryParseServerTime(pet.lastFedAt, out var lastFed)
                && EstimatedServerTime.AddHours(-8) - lastFed >= TimeSpan.FromDays(1);
        }
    }

    /// <summary>The town director's arrival hiding: a change is remembered and projected at once.</summary>
    public void SetArrivalPetHidden(bool hidden)
    {
        if (hidePet405 == hidden) return;
        hidePet405 = hidden;
        ProjectPet();
    }

    /// <summary>
    /// Records the renderers under the dog and under the garden fixtures (inactive ones too) with their enabled
    /// flags, once: only while nothing has been recorded yet.
    /// </summary>
    public void CachePetRenderers510()
    {
        if (dogRenderers.Count > 0 || LiveHome is not { } dog) return;
        var dogObject = dog.dog != null && !dog.dog.IsDestroyed ? dog.dog.SceneObject : dog.SceneObject;
        Record(dogObject.GetComponentsInChildren<Renderer>(true));
        if (dog.fixtures444 is { } fixtures && !fixtures.SceneObject.IsDestroyed)
            Record(fixtures.SceneObject.GetComponentsInChildren<Renderer>(true));
    }

    private void Record(Renderer[] renderers)
    {
        foreach (var renderer in renderers) dogRenderers.TryAdd(renderer, renderer.Enabled);
    }

    /// <summary>
    /// Puts the pet state onto the dog home: visibility of the dog, its renderers and the kennel, the coat, hunger, a
    /// pending meal, the fed state, and the autonomy, which resumes only for a visible, fed, idle dog of a connected
    /// and idle session.
    /// </summary>
    public void ProjectPet()
    {
        CachePetRenderers510();
        var pet = State?.pet;
        var visible = pet is { adopted: true } && !hidePet405;

        foreach (var (renderer, wasEnabled) in dogRenderers)
            if (!renderer.IsDestroyed) renderer.Enabled = visible && wasEnabled;
        foreach (var kennel in kennelObjects ?? [])
            if (kennel != null && !kennel.IsDestroyed) kennel.SetActive(visible && pet!.kennelOwned);

        if (LiveHome is not { } home) return;
        if (!visible || !Connected)
        {
            home.PauseAutonomy();
            return;
        }

        var companion = home.dog != null && !home.dog.IsDestroyed ? home.dog : null;
        var coat = Array.IndexOf(pet!.coats ?? [], pet.coat);
        if (companion != null && coat != companion.selectedCoat) companion.SetCoat(coat);

        var hungry = Hungry415;
        home.hungry415 = hungry;
        if (hungry)
        {
            home.HoldHungry415();
            mealApplied = true;
            return;
        }

        var fed = PetAteToday;
        if (pendingMeal415 && fed)
        {
            if (home.WaitBeforeCommand414) return;
            home.PrepareUserCommand414(null);
            home.hasMeal = false;
            if (companion != null) companion.fed = false;
            if (home.ApplyAccountMeal(true))
            {
                pendingMeal415 = false;
                mealApplied = true;
            }
            return;
        }

        if (home.Reacting435 && !fed) home.CancelReaction435(false);
        if (home.Greeting410 || home.AttentionLoop411) return;

        if (!mealApplied || home.hasMeal != fed || (companion != null && companion.fed != fed))
        {
            home.PauseAutonomy();
            if (home.Busy) return;
            if (fed && !mealApplied)
            {
                // The first state of a day on which the dog has already eaten shows it fed at once, without a meal.
                home.hasMeal = true;
                if (companion != null) companion.fed = true;
                mealApplied = true;
            }
            else if (home.ApplyAccountMeal(fed))
            {
                mealApplied = true;
                return;
            }
        }

        if (NetworkBusy) return;
        if (home.automatic || home.Busy) return;
        home.ResumeAutonomy();
    }

    /// <summary>An accepted feed whose state says the pet has eaten today: the next projection that can shows the dog eating.</summary>
    private void MarkMealPending415() => pendingMeal415 = true;

    /// <summary>Account reset: no pending meal, and the meal state not yet applied.</summary>
    private void ForgetMeal415()
    {
        pendingMeal415 = false;
        mealApplied = false;
    }
}
