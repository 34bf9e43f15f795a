using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Upgrades;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// The first restaurant's step-by-step tutorial. Each step hides or blocks what belongs to later steps,
/// points at what the player must do and waits for it; the running step is saved at its start, so a
/// restart repeats the interrupted step from its set-up. Every step first looks whether its goal is
/// already met (a table served, a cook hired, a chunk bought before the restart), so none waits for ever.
/// </summary>
public sealed class TutorialSystem : Component
{
    public enum TutoSteps
    {
        CustomerFocus = 0, BurgerPreparation = 1, TakeBurger = 2, ServingTableWithBurgers = 3,
        BroccoliPreparation = 4, TakeBroccoli = 5, ServingTableWithBroccolis = 6, CleanPlates = 7,
        RestaurantUpgrades = 8, HireChief = 9, BuySecondTable = 10, HireWaiter = 11,
        BuyThirdTable = 12, CompleteLastMission = 13, GoToNextRestaurant = 14, Done = 15,
    }

    /// <summary>The saved step: the one being run, written at the start of every step.</summary>
    public const string StepKey = "Tutorial_Step";
    public const string StepEventPrefix = "Others:TimeTracking:NewTutorialSteps:";
    /// <summary>The store button shows only while this rewarded advertisement is ready.</summary>
    public const string StoreAdPlacement = "dj_mfzs";
    public static readonly Vector3 FocusOffset = new(0, 11, -6);
    public static readonly Vector3 FlightOffset = new(0, 11.5f, -7.5f);

    public TutoSteps currentStep;
    public bool active;
    public RestaurantData? restaurantData;
    public MoneyData? moneyData;
    public CamPointTarget? camPointTarget;
    public GoldCardRewardItem? goldCardRef;
    public SceneObject? upgradeUIButton;
    public SceneObject? storeUIButton;
    public SceneObject? workersUiButtonBlocker;
    public CashMachine? cashmachine;
    public PointerTarget? inKitchenDoorPointerTarget;
    public SceneObject? kitchenDoorBlocker;
    public TutoTrigger? inKitchenTrigger;
    public PointerTarget? burgerPreparationPointerTarget, broccoliPreparationPointerTarget;
    public Worktop? burgerWorktop, broccoliWorktop;
    public PointerTarget? outKitchenDoorPointerTarget;
    public TutoTrigger? outKitchenTrigger;
    public PointerTarget? burgerFoodSlotPointerTarget, broccoliFoodSlotPointerTarget;
    public FoodPickerSlot? burgerFoodSlot, broccoliFoodSlot;
    public Chunk? firstTable;
    public PointerTarget? firstTablePointerTarget;
    public UpgradeData[] restaurantUpgradeDatas = Array.Empty<UpgradeData>();
    public UpgradesUI? upgradesUI;
    public PointerTarget? cashmachinePointerTarget;
    public SceneObject? cashmachineGO;
    public PointerTarget? dishwashingPointerTarget;
    /// <summary>The player's two washing areas; the second is the taught one.</summary>
    public Dishwashing.DishwashingArea? dishwashingArea1, dishwashingArea2;
    public ChiefData? chiefData;
    public WaiterData? waiterData;
    public WorkerUIOpeningPoint? workerUIOpeningPoint;
    public SceneObject? workerUIOpeningPointGO;
    public PointerTarget? workerUIOpeningPointPointerTarget;
    public PointerTarget? thirdTablePointerTarget;
    public PointerTarget? fourthTablePointerTarget;
    public SceneObject[] missionTutoGOs = Array.Empty<SceneObject>();
    public MissionData? lastTutoMission;
    public PointerTarget? nextRestaurantPointerTarget;
    /// <summary>The restaurant whose way on the tutorial opens; its door works as any other once the tutorial is done.</summary>
    public RestaurantManager? restaurantManager;

    public bool mealMiniGameStarted, mealMiniGameExited, mealGrabbed, firstTableServed, firstCustomersOut,
        restaurantUpgradeDone, workerHiringDone, buyTableDone;

    /// <summary>Raised with the step just passed.</summary>
    public event Action<TutoSteps>? onTutoStepPassed;

    private Sequence? _run;
    private bool _storeHidden, _missionsHidden, _joystickStopped, _gaveFirstTable;
    private Table? _servedTable;
    private Chunk? _boughtChunk;
    private Action? _openUpgrades;

    // ---- start ----

    /// <summary>
    /// The stored step to start at: a fresh save starts at the first step, a stored washing step at the
    /// broccoli preparation (the washing is taught after a new plate round), a value outside the steps at the
    /// nearest step, and a fresh save of a player who already has progress is not pushed into the tutorial.
    /// </summary>
    public static TutoSteps StartStep(bool hasStoredStep, int stored, bool hasProgress)
    {
        if (!hasStoredStep) return hasProgress ? TutoSteps.Done : TutoSteps.CustomerFocus;
        int clamped = Math.Clamp(stored, (int)TutoSteps.CustomerFocus, (int)TutoSteps.Done);
        var step = (TutoSteps)clamped;
        return step == TutoSteps.CleanPlates ? TutoSteps.BroccoliPreparation : step;
    }

    /// <summary>
    /// Whether a save without a stored step already has progress: a chunk of the first restaurant past its
    /// first two tables bought, or a later restaurant unlocked. Such a player is not pushed into the tutorial.
    /// </summary>
    public static bool HasProgress(RestaurantData first, IEnumerable<RestaurantManager> restaurants)
    {
        for (int i = 2; i < first.chunks.Length; i++)
            if (first.chunks[i].unlocked && !first.chunks[i].onTerrace) return true;
        foreach (var m in restaurants)
            if (m.data != first && m.Unlocked) return true;
        return false;
    }

    /// <summary>Called by the restaurant as its last part: hides the tutorial's own objects and starts at the stored step.</summary>
    public void InitByRestaurantManager(RestaurantData data)
    {
        // Started again (the restaurant's parts set up a second time): one sequence only.
        if (_run != null) StopRun();
        kitchenDoorBlocker?.SetActive(false);
        foreach (var o in missionTutoGOs) o?.SetActive(false);
        _missionsHidden = true;
        active = DVR.NEW_TUTORIAL;
        restaurantData = data;
        data.tutorialSystem = this;
        chiefData ??= data.chiefDatas.FirstOrDefault();
        waiterData ??= data.waiterDatas.FirstOrDefault();
        firstTable ??= data.chunks.FirstOrDefault();
        goldCardRef ??= World.FindObjectOfType<GoldCardRewardItem>();

        bool stored = Prefs.HasKey(StepKey);
        int value = Prefs.GetInt(StepKey, 0);
        var managers = RestaurantTransitionManager.Instance.restaurantManagers;
        var start = StartStep(stored, value, !stored && HasProgress(data, managers));
        if (stored && (int)start != value && !(value == (int)TutoSteps.CleanPlates))
            World.Log.Warning($"saved \"{StepKey}\" is {value.ToString(CultureInfo.InvariantCulture)}, not a tutorial step; starting at {start}");
        if (!stored && start == TutoSteps.Done) World.Log.Info("the save already has progress: the tutorial is not started");
        if (restaurantManager != null) restaurantManager.tutorialOpensTheWay = start != TutoSteps.Done;
        _run = StartSequence(Run(start));
    }

    /// <summary>Whether a step counts as passed: before the running step, or any while the tutorial does not run.</summary>
    public bool IsStepPassed(int step) => !active || step < (int)currentStep;

    /// <summary>The tutorial does not run, or has run to its end.</summary>
    public bool IsFinished => !active || currentStep == TutoSteps.Done;

    protected override void Update()
    {
        // The interface switches itself back on after a mini-game and shows its store button again: a step
        // that hides them keeps them hidden.
        if (_storeHidden && storeUIButton is { ActiveSelf: true }) storeUIButton.SetActive(false);
        if (_missionsHidden)
            foreach (var o in missionTutoGOs)
                if (o is { ActiveSelf: true }) o.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_joystickStopped) GiveJoystickBack();
    }

    // ---- developer hooks (pictures of the steps) ----

    /// <summary>Stops the running step and starts <paramref name="step"/> from its set-up, as a restart there would.</summary>
    public void RestartAt(TutoSteps step)
    {
        StopRun();
        _run = StartSequence(Run(step));
    }

    /// <summary>
    /// Ends the tutorial here and gives back the full game as a save without the tutorial has it: every
    /// object shown, every pad offered, and the first table for sale again when the tutorial gave it.
    /// </summary>
    public void Finish()
    {
        StopRun();
        Open(true, true);
        SetStoreByAdvertisement();
        SetWorktops(true, true);
        kitchenDoorBlocker?.SetActive(false);
        var canvas = upgradesUI?.workersUpgradesManager;
        if (chiefData != null) canvas?.UnblockSpecificData(chiefData);
        if (waiterData != null) canvas?.UnblockSpecificData(waiterData);
        // The terrace's chunks are its own: it opens and shuts them, the tutorial never does.
        foreach (var chunk in restaurantData?.chunks ?? Array.Empty<Chunk>())
            if (!chunk.onTerrace) chunk.SetAvailable();
        if (_gaveFirstTable && firstTable is { unlocked: true }) firstTable.Lock();
        _gaveFirstTable = false;
        currentStep = TutoSteps.Done;
        Prefs.SetInt(StepKey, (int)TutoSteps.Done);
        SetUpDone();
    }

    private void StopRun()
    {
        if (_run != null) StopSequence(_run);
        _run = null;
        Unsubscribe();
        upgradesUI?.ToggleRestaurantUpgradeTuto(false);
        KeepScreenDim();
        StopWorkerTutorial();
        foreach (var p in SceneObject.GetComponentsInChildren<PointerTarget>(includeInactive: true)) Deactivate(p);
        foreach (var p in new[] { burgerPreparationPointerTarget, broccoliPreparationPointerTarget, burgerFoodSlotPointerTarget, broccoliFoodSlotPointerTarget,
                     firstTablePointerTarget, cashmachinePointerTarget, dishwashingPointerTarget })
            Deactivate(p);
        CameraRelease();
    }

    // ---- the sequence ----

    private IEnumerator Run(TutoSteps first)
    {
        var step = first;
        // The first table is the house's while the tutorial runs (a save from before it may not have it).
        if (step < TutoSteps.Done) GiveFirstTable();
        while (true)
        {
            currentStep = step;
            Prefs.SetInt(StepKey, (int)step);
            if (step == TutoSteps.Done)
            {
                SetUpDone();
                yield break;
            }
            if (step == TutoSteps.BuySecondTable)
            {
                if (restaurantData?.customersManager is { } customers) customers.forceVIPSpawn = true;
                if (goldCardRef != null) goldCardRef.force = true;
            }
            yield return Step(step);
            Pass();
            step = Next(step);
        }
    }

    private static TutoSteps Next(TutoSteps step) => step switch
    {
        TutoSteps.ServingTableWithBroccolis => DVR.WITHOUT_CLEANING ? TutoSteps.RestaurantUpgrades : TutoSteps.CleanPlates,
        _ => step + 1,
    };

    private void Pass()
    {
        float seconds = TimeEventCounter.Instance.GetTotalSecondsPlayed();
        EventsBuffer.Instance.TrackDesignEvent(StepEventPrefix + currentStep, seconds);
        World.Log.Info($"tutorial: {currentStep} passed at {seconds.ToString(CultureInfo.InvariantCulture)} s played");
        try { onTutoStepPassed?.Invoke(currentStep); }
        catch (Exception e) { World.Log.Exception("tutorial onTutoStepPassed", e); }
    }

    private IEnumerator Step(TutoSteps step) => step switch
    {
        TutoSteps.CustomerFocus => CustomerFocus(),
        TutoSteps.BurgerPreparation => Preparation(burger: true),
        TutoSteps.TakeBurger => Take(burger: true),
        TutoSteps.ServingTableWithBurgers => Serve(burger: true),
        TutoSteps.BroccoliPreparation => Preparation(burger: false),
        TutoSteps.TakeBroccoli => Take(burger: false),
        TutoSteps.ServingTableWithBroccolis => Serve(burger: false),
        TutoSteps.CleanPlates => CleanPlates(),
        TutoSteps.RestaurantUpgrades => RestaurantUpgrades(),
        TutoSteps.HireChief => HireWorker(chief: true),
        TutoSteps.BuySecondTable => BuyTable(1),
        TutoSteps.HireWaiter => HireWorker(chief: false),
        TutoSteps.BuyThirdTable => BuyTable(2),
        TutoSteps.CompleteLastMission => CompleteLastMission(),
        TutoSteps.GoToNextRestaurant => GoToNextRestaurant(),
        _ => Nothing(),
    };

    private static IEnumerator Nothing() { yield break; }

    // ---- steps 0 to 7: the service ----

    private IEnumerator CustomerFocus()
    {
        Lockdown(false, false);
        SetPhase(FoodPlateBank.foodStep.STEP1);
        SetWorktops(burger: true, broccoli: false);
        GiveFirstTable();
        ChunksUnavailableFrom(1);
        StopJoystick();

        var customers = restaurantData?.customersManager;
        var table = firstTable?.table;
        // The first table may already have its guests (a restart): there is nobody left to watch arrive.
        if (customers != null && !(table != null && table.customersIn.Any(c => c.seated)))
        {
            yield return new WaitUntil(() => customers.activeCustomers.Count > 0 || (table != null && table.customersIn.Count > 0));
            if (camPointTarget != null)
            {
                var first = customers.activeCustomers.FirstOrDefault();
                var second = customers.activeCustomers.Skip(1).FirstOrDefault();
                camPointTarget.Transform.Position = Midpoint(first, second) ?? camPointTarget.Transform.Position;
                camPointTarget.SetActiveTarget(FocusOffset, Vector3.Zero, true, false);
                camPointTarget.ActivateCamera();
                // Follow the first one or two guests until the first sits (one alone is followed alone; one
                // that leaves or is taken away ends the watch).
                while (first != null && !first.seated && first.SceneObject is { ActiveInHierarchy: true } && !first.IsLeaving)
                {
                    if (Midpoint(first, second) is { } mid)
                    {
                        var at = camPointTarget.Transform.Position;
                        camPointTarget.Transform.Position = Vector3.Lerp(at, mid, Math.Clamp(10f * Clock.DeltaTime, 0f, 1f));
                    }
                    yield return null;
                }
                if (table != null) yield return MoveTarget(table.Transform.Position, 1f);
            }
        }
        CameraRelease();
    }

    private static Vector3? Midpoint(Customer? a, Customer? b)
    {
        bool aOk = a?.SceneObject is { ActiveInHierarchy: true }, bOk = b?.SceneObject is { ActiveInHierarchy: true };
        if (aOk && bOk) return (a!.Transform.Position + b!.Transform.Position) / 2;
        if (aOk) return a!.Transform.Position;
        if (bOk) return b!.Transform.Position;
        return null;
    }

    private IEnumerator Preparation(bool burger)
    {
        var worktop = burger ? burgerWorktop : broccoliWorktop;
        var pointer = burger ? burgerPreparationPointerTarget : broccoliPreparationPointerTarget;
        Lockdown(false, false);
        SetPhase(burger ? FoodPlateBank.foodStep.STEP1 : FoodPlateBank.foodStep.STEP2);
        SetWorktops(burger: burger, broccoli: !burger);
        ChunksUnavailableFrom(1);
        if (worktop == null || EnoughPlatesFor(worktop.foodPlateData)) yield break;

        bool easier = DVR.EASIER_LEVEL_DESIGN;
        if (!easier && !PlayerInKitchen())
        {
            Activate(inKitchenDoorPointerTarget);
            yield return new WaitUntil(() => PlayerInKitchen() || EnoughPlatesFor(worktop.foodPlateData));
            Deactivate(inKitchenDoorPointerTarget);
        }
        if (burger) kitchenDoorBlocker?.SetActive(true);

        mealMiniGameStarted = mealMiniGameExited = false;
        worktop.onMiniGameStart += MiniGameStarted;
        Activate(pointer);
        // Plates enough for the first table may come another way (a restart after cooking): that is the goal too.
        yield return new WaitUntil(() => mealMiniGameStarted || EnoughPlatesFor(worktop.foodPlateData));
        worktop.onMiniGameStart -= MiniGameStarted;
        Deactivate(pointer);
        if (mealMiniGameStarted)
        {
            mealMiniGameStarted = false;
            worktop.onMiniGameExit += MiniGameExited;
            worktop.StartTuto();
            yield return new WaitUntil(() => mealMiniGameExited || !worktop.miniGameOngoing);
            worktop.onMiniGameExit -= MiniGameExited;
            mealMiniGameExited = false;
            worktop.EndTuto();
        }
        if (burger)
        {
            worktop.SetUnavailable();
            if (!easier) kitchenDoorBlocker?.SetActive(false);
        }
    }

    private IEnumerator Take(bool burger)
    {
        var slot = burger ? burgerFoodSlot : broccoliFoodSlot;
        var pointer = burger ? burgerFoodSlotPointerTarget : broccoliFoodSlotPointerTarget;
        var dish = (burger ? burgerWorktop : broccoliWorktop)?.foodPlateData;
        Lockdown(false, false);
        SetPhase(burger ? FoodPlateBank.foodStep.STEP1 : FoodPlateBank.foodStep.STEP2);
        SetWorktops(burger: false, broccoli: false);
        if (burger && broccoliWorktop != null) broccoliWorktop.SetUnavailable();
        ChunksUnavailableFrom(1);
        if (slot == null || HandsHoldEnough(dish)) yield break;

        if (!DVR.EASIER_LEVEL_DESIGN && PlayerInKitchen())
        {
            Activate(outKitchenDoorPointerTarget);
            yield return new WaitUntil(() => outKitchenTrigger == null || outKitchenTrigger.playerInside || HandsHoldEnough(dish));
            Deactivate(outKitchenDoorPointerTarget);
        }
        mealGrabbed = false;
        slot.onPlayerGrab += Grabbed;
        Activate(pointer);
        if (!DVR.WITHOUT_CLEANING)
        {
            yield return new WaitUntil(() => mealGrabbed || HandsHoldEnough(dish));
        }
        else
        {
            // Without washing the cook carries several plates: the step waits until the hands hold what the
            // first table still needs (each grab is looked at once).
            while (true)
            {
                if (mealGrabbed)
                {
                    mealGrabbed = false;
                    if (HandsHoldEnough(dish)) break;
                }
                else if (HandsHoldEnough(dish)) break;
                yield return null;
            }
        }
        mealGrabbed = false;
        slot.onPlayerGrab -= Grabbed;
        Deactivate(pointer);
    }

    private IEnumerator Serve(bool burger)
    {
        Lockdown(false, false);
        SetPhase(burger ? FoodPlateBank.foodStep.STEP1 : FoodPlateBank.foodStep.STEP2);
        SetWorktops(burger: false, broccoli: false);
        ChunksUnavailableFrom(1);
        if (firstTable == null) yield break;
        yield return new WaitUntil(() => firstTable.table != null);
        var table = firstTable.table!;
        firstTableServed = firstCustomersOut = false;
        _servedTable = table;
        table.onCompletelyServed += FirstTableServed;
        table.onCustomersOut += FirstCustomersOut;
        bool alreadyEating = IsEating(table);
        if (!alreadyEating)
        {
            Activate(firstTablePointerTarget);
            var worktop = burger ? burgerWorktop : broccoliWorktop;
            while (!firstTableServed && !IsEating(table))
            {
                // The table still wants plates that are nowhere (too few plates came out of the round): the
                // round's worktop opens again, and with washing the first sink, so the step can be finished.
                if (worktop != null && !worktop.available && Starved(table, worktop.foodPlateData))
                {
                    worktop.SetAvailable();
                    if (!DVR.WITHOUT_CLEANING) dishwashingArea1?.SceneObject.SetActive(true);
                }
                yield return null;
            }
            Deactivate(firstTablePointerTarget);
        }
        firstTableServed = false;
        if (burger)
        {
            if (camPointTarget != null)
            {
                camPointTarget.Transform.Position = table.Transform.Position;
                camPointTarget.SetActiveTarget(FocusOffset, Vector3.Zero, true, false);
                camPointTarget.ActivateCamera();
            }
            StopJoystick();
            // The guests eat and leave; one that was abandoned has gone already.
            yield return new WaitUntil(() => firstCustomersOut || table.customersIn.Count == 0);
            CameraRelease();
        }
        UnsubscribeTable();
    }

    private IEnumerator CleanPlates()
    {
        Lockdown(false, true);
        SetPhase(FoodPlateBank.foodStep.NONE);
        SetWorktops(burger: false, broccoli: false);
        ChunksUnavailableFrom(1);
        var spot = dishwashingArea2;
        if (spot == null) yield break;
        bool easier = DVR.EASIER_LEVEL_DESIGN;
        if (!easier && !PlayerInKitchen())
        {
            Activate(inKitchenDoorPointerTarget);
            yield return new WaitUntil(PlayerInKitchen);
            Deactivate(inKitchenDoorPointerTarget);
            kitchenDoorBlocker?.SetActive(true);
        }
        Activate(dishwashingPointerTarget);
        mealMiniGameStarted = mealMiniGameExited = false;
        spot.onMiniGameStart += MiniGameStarted;
        yield return new WaitUntil(() => mealMiniGameStarted);
        spot.onMiniGameStart -= MiniGameStarted;
        mealMiniGameStarted = false;
        Deactivate(dishwashingPointerTarget);
        spot.onMiniGameExit += MiniGameExited;
        spot.StartTuto();
        yield return new WaitUntil(() => mealMiniGameExited);
        spot.onMiniGameExit -= MiniGameExited;
        mealMiniGameExited = false;
        spot.EndTuto();
        if (!easier) kitchenDoorBlocker?.SetActive(false);
    }

    // ---- steps 8 to 14: growing ----

    private IEnumerator RestaurantUpgrades()
    {
        Lockdown(true, true);
        SetPhase(FoodPlateBank.foodStep.NONE);
        SetWorktops(burger: true, broccoli: true);
        ChunksUnavailableFrom(1);
        restaurantUpgradeDone = false;
        var levels = restaurantUpgradeDatas.Select(u => u.currentLevel).ToArray();
        foreach (var u in restaurantUpgradeDatas) u.onUpgrade += RestaurantUpgradeDone;

        yield return new WaitSeconds(1f);
        if (cashmachineGO != null) yield return CameraFlight(cashmachineGO.Transform.Position, FlightOffset);
        cashmachineGO?.SetActive(true);
        Puff(cashmachineGO);
        yield return new WaitSeconds(1f);
        CameraRelease();

        // An upgrade already bought (a restart after buying it), or none left to buy: nothing to teach.
        if (!UpgradeTaught(levels))
        {
            // The restaurant's upgrades are bought at its cash machine while this step runs.
            if (cashmachine != null && upgradesUI != null)
            {
                _openUpgrades = upgradesUI.Open;
                cashmachine.onInside.Add(_openUpgrades);
            }
            upgradesUI?.ToggleRestaurantUpgradeTuto(true);
            while (!restaurantUpgradeDone && !UpgradeTaught(levels))
            {
                Toggle(cashmachinePointerTarget, CanAffordAnUpgrade());
                yield return null;
            }
            upgradesUI?.ToggleRestaurantUpgradeTuto(false);
            KeepScreenDim();
            if (_openUpgrades != null) cashmachine?.onInside.Remove(_openUpgrades);
            _openUpgrades = null;
        }
        foreach (var u in restaurantUpgradeDatas) u.onUpgrade -= RestaurantUpgradeDone;
        restaurantUpgradeDone = false;
        Deactivate(cashmachinePointerTarget);
    }

    private bool CanAffordAnUpgrade()
    {
        float balance = Balance();
        foreach (var u in restaurantUpgradeDatas)
            if (!u.isMaxLevel() && balance >= u.GetCurrentPrice()) return true;
        return false;
    }

    private bool UpgradeTaught(int[] levelsAtStart)
    {
        if (restaurantUpgradeDatas.Length == 0) return true;
        bool allMax = true;
        for (int i = 0; i < restaurantUpgradeDatas.Length; i++)
        {
            var u = restaurantUpgradeDatas[i];
            if (u.currentLevel > 0 || u.currentLevel > levelsAtStart[i]) return true;
            if (!u.isMaxLevel()) allMax = false;
        }
        return allMax;
    }

    private IEnumerator HireWorker(bool chief)
    {
        WorkerData? worker = chief ? chiefData : waiterData;
        var canvas = upgradesUI?.workersUpgradesManager;
        if (chief)
        {
            Open(false, false);
            SetStore(false);
            workersUiButtonBlocker?.SetActive(true);
            if (chiefData != null) canvas?.UnblockSpecificData(chiefData);
            if (waiterData != null) canvas?.BlockSpecificData(waiterData);
        }
        else
        {
            Open(true, false);
            SetStore(false);
            workersUiButtonBlocker?.SetActive(false);
            if (waiterData != null) canvas?.UnblockSpecificData(waiterData);
        }
        SetPhase(FoodPlateBank.foodStep.NONE);
        ChunksUnavailableFrom(chief ? 1 : 2);

        if (chief)
        {
            if (upgradesUI != null) yield return new WaitWhile(() => upgradesUI.opened);
            yield return new WaitSeconds(1f);
            var at = workerUIOpeningPointPointerTarget?.Transform.Position ?? workerUIOpeningPointGO?.Transform.Position;
            if (at is { } p) yield return CameraFlight(p, FlightOffset);
            workerUIOpeningPointGO?.SetActive(true);
            workersUiButtonBlocker?.SetActive(false);
            Puff(workerUIOpeningPointGO);
            yield return new WaitSeconds(1f);
            CameraRelease();
        }

        if (worker != null && !worker.Hired)
        {
            workerHiringDone = false;
            worker.onHire += WorkerHired;
            bool shown = false;
            while (!workerHiringDone && !worker.Hired)
            {
                bool covers = Balance() >= worker.GetCurrentPrice();
                if (covers && !shown)
                {
                    Activate(workerUIOpeningPointPointerTarget);
                    upgradesUI?.StartWorkerTutorial(worker);
                    shown = true;
                }
                else if (!covers && shown)
                {
                    Deactivate(workerUIOpeningPointPointerTarget);
                    StopWorkerTutorial();
                    shown = false;
                }
                yield return null;
            }
            worker.onHire -= WorkerHired;
            workerHiringDone = false;
            StopWorkerTutorial();
            Deactivate(workerUIOpeningPointPointerTarget);
        }

        if (!chief)
        {
            // The upgrade button and the store button grow in once the waiter is there.
            if (upgradeUIButton != null)
            {
                upgradeUIButton.SetActive(true);
                upgradeUIButton.Transform.LocalScale = Vector3.Zero;
                upgradeUIButton.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.OutElastic).SetDelay(3f);
            }
            SetStoreByAdvertisement();
            if (storeUIButton is { ActiveSelf: true })
            {
                storeUIButton.Transform.LocalScale = Vector3.Zero;
                storeUIButton.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.OutElastic).SetDelay(3f);
            }
        }
    }

    private IEnumerator BuyTable(int index)
    {
        var chunks = restaurantData?.chunks ?? Array.Empty<Chunk>();
        var pointer = index == 1 ? thirdTablePointerTarget : fourthTablePointerTarget;
        if (index == 1)
        {
            Open(true, false);
            SetStore(false);
            if (waiterData != null) upgradesUI?.workersUpgradesManager?.BlockSpecificData(waiterData);
        }
        else
        {
            Open(true, true);
            SetStoreByAdvertisement();
        }
        workersUiButtonBlocker?.SetActive(false);
        SetPhase(FoodPlateBank.foodStep.NONE);
        ChunksUnavailableFrom(index + 1);
        if (index < chunks.Length)
        {
            var chunk = chunks[index];
            chunk.SetAvailable();
            if (!chunk.unlocked)
            {
                buyTableDone = false;
                _boughtChunk = chunk;
                chunk.onPriceRemainingChanged += BuyingTable;
                while (!buyTableDone && !chunk.unlocked)
                {
                    Toggle(pointer, MathF.Round(Balance()) >= 1f);
                    yield return null;
                }
                chunk.onPriceRemainingChanged -= BuyingTable;
                _boughtChunk = null;
                buyTableDone = false;
            }
        }
        Deactivate(pointer);
        if (index == 1) NativeAdManger.Instance?.UnlockEventTJ("firstUnlock", 1);
        else
            for (int i = 2; i < chunks.Length; i++)
                if (!chunks[i].onTerrace) chunks[i].SetAvailable();
    }

    private IEnumerator CompleteLastMission()
    {
        Open(true, true);
        SetStoreByAdvertisement();
        workersUiButtonBlocker?.SetActive(false);
        ShowMissions();
        SetPhase(FoodPlateBank.foodStep.NONE);
        while (lastTutoMission != null && !lastTutoMission.Completed)
        {
            Toggle(cashmachinePointerTarget, cashmachine != null && cashmachine.currentCash > 0);
            yield return null;
        }
        UnlockNext();
        Deactivate(cashmachinePointerTarget);
    }

    private IEnumerator GoToNextRestaurant()
    {
        Open(true, true);
        SetStoreByAdvertisement();
        workersUiButtonBlocker?.SetActive(false);
        ShowMissions();
        StopWorkerTutorial();
        SetPhase(FoodPlateBank.foodStep.NONE);
        // A restart here finds the way open already; one whose unlock was lost opens it again.
        UnlockNext();
        Activate(nextRestaurantPointerTarget);
        var transitions = RestaurantTransitionManager.Instance;
        yield return new WaitUntil(() => transitions.ActiveRestaurantID >= 1 || transitions.restaurantManagers.Length < 2);
        Deactivate(cashmachinePointerTarget);
        Deactivate(nextRestaurantPointerTarget);
    }

    private void SetUpDone()
    {
        StopWorkerTutorial();
        SetPhase(FoodPlateBank.foodStep.NONE);
        workersUiButtonBlocker?.SetActive(false);
        ShowMissions();
        _storeHidden = false;
        if (restaurantManager != null) restaurantManager.tutorialOpensTheWay = false;
        Unsubscribe();
    }

    private void UnlockNext()
    {
        var transitions = RestaurantTransitionManager.Instance;
        if (restaurantData != null && transitions.TryGetNextRestaurant(restaurantData, out var next) && next != null
            && Array.Find(transitions.restaurantManagers, m => m.data == next) is { Unlocked: false })
            transitions.UnlockNextRestaurant(next);
    }

    // ---- set-ups ----

    /// <summary>Everything of the later steps hidden: the hiring point, the buttons, the cash machine; the chosen washing areas shown.</summary>
    private void Lockdown(bool area1, bool area2)
    {
        workerUIOpeningPointGO?.SetActive(false);
        dishwashingArea1?.SceneObject.SetActive(area1);
        dishwashingArea2?.SceneObject.SetActive(area2);
        upgradeUIButton?.SetActive(false);
        SetStore(false);
        cashmachineGO?.SetActive(false);
        workersUiButtonBlocker?.SetActive(true);
        var canvas = upgradesUI?.workersUpgradesManager;
        if (chiefData != null) canvas?.BlockSpecificData(chiefData);
        if (waiterData != null) canvas?.BlockSpecificData(waiterData);
    }

    private void Open(bool hiringPoint, bool upgradeButton)
    {
        workerUIOpeningPointGO?.SetActive(hiringPoint);
        dishwashingArea1?.SceneObject.SetActive(true);
        dishwashingArea2?.SceneObject.SetActive(true);
        upgradeUIButton?.SetActive(upgradeButton);
        // What a later step no longer hides: from the upgrades on, the cash machine stays.
        cashmachineGO?.SetActive(true);
    }

    private void SetStore(bool shown)
    {
        _storeHidden = !shown;
        storeUIButton?.SetActive(shown);
    }

    private void SetStoreByAdvertisement()
    {
        bool ready = NativeAdManger.Instance != null && NativeAdManger.Instance.IsAdReady(StoreAdPlacement);
        SetStore(ready);
        // Shown or not, the button is the interface's own again: its own check decides from now on.
        _storeHidden = false;
    }

    private void ShowMissions()
    {
        _missionsHidden = false;
        foreach (var o in missionTutoGOs) o?.SetActive(true);
    }

    private void SetPhase(FoodPlateBank.foodStep phase)
    {
        if (restaurantData?.foodBank is { } bank) bank.foodStepState = phase;
    }

    private void SetWorktops(bool burger, bool broccoli)
    {
        if (burgerWorktop != null) { if (burger) burgerWorktop.SetAvailable(); else burgerWorktop.SetUnavailable(); }
        if (broccoliWorktop != null) { if (broccoli) broccoliWorktop.SetAvailable(); else broccoliWorktop.SetUnavailable(); }
    }

    private void ChunksUnavailableFrom(int k)
    {
        var chunks = restaurantData?.chunks ?? Array.Empty<Chunk>();
        for (int i = k; i < chunks.Length; i++)
            if (!chunks[i].unlocked && !chunks[i].onTerrace) chunks[i].SetUnavailable();
    }

    /// <summary>The first table is the house's: the tutorial's first guests need it.</summary>
    private void GiveFirstTable()
    {
        if (firstTable is not { unlocked: false }) return;
        firstTable.Unlocking(discret: true, regenerateNavMesh: true);
        _gaveFirstTable = true;
    }

    // ---- looks at the restaurant ----

    private float Balance()
    {
        float v = moneyData?.Value ?? MoneyManager.Instance.moneyData.Value;
        return float.IsFinite(v) ? v : 0f;
    }

    private bool PlayerInKitchen() => inKitchenTrigger == null || inKitchenTrigger.playerInside;

    private static ServingComponent? Hands() => Player.Instance?.myServingComponent as ServingComponent;

    /// <summary>Plates the first table still needs.</summary>
    private int PlatesNeeded()
    {
        var table = firstTable?.table;
        if (table == null) return 1;
        return Math.Max(1, table.slotCount - table.slotServed);
    }

    /// <summary>
    /// The hands hold what the grab step asks: one plate in the washing regime; without washing what the
    /// first table still needs (no more than the hands carry), or, once nothing more of the dish can come
    /// (none on the slot, none cooking, the worktop closed for the step), at least the one plate taken.
    /// </summary>
    private bool HandsHoldEnough(FoodPlateData? dish)
    {
        if (dish == null) return true;
        var hands = Hands();
        int held = hands?.IsHandsContainFood_count(dish) ?? 0;
        if (!DVR.WITHOUT_CLEANING) return held >= 1;
        int need = PlatesNeeded();
        if (hands != null && float.IsFinite(hands.Capacity)) need = Math.Min(need, Math.Max(1, (int)hands.Capacity));
        if (held >= need) return true;
        return held >= 1 && dish.MealPlatesAvailableCount <= 0 && dish.MealPlatesInPreparationCount <= 0;
    }

    /// <summary>The dish is ready for the first table already: on the slot or in the hands.</summary>
    private bool EnoughPlatesFor(FoodPlateData? dish)
    {
        if (dish == null) return true;
        int held = Hands()?.IsHandsContainFood_count(dish) ?? 0;
        return held + dish.MealPlatesAvailableCount >= PlatesNeeded();
    }

    /// <summary>The table waits for the dish and none of it is carried, ready or cooking.</summary>
    private bool Starved(Table table, FoodPlateData? dish)
    {
        if (dish == null || !table.waitingForServe || !ReferenceEquals(table.customerWantedFood, dish)) return false;
        int held = Hands()?.IsHandsContainFood_count(dish) ?? 0;
        return held == 0 && dish.MealPlatesAvailableCount <= 0 && dish.MealPlatesInPreparationCount <= 0;
    }

    /// <summary>Served and eating: no order open, plates on the table.</summary>
    private static bool IsEating(Table table) => table.customersIn.Count > 0 && !table.waitingForServe && table.foodVisuals.Count > 0;

    // ---- camera and joystick ----

    private IEnumerator CameraFlight(Vector3 to, Vector3 offset)
    {
        if (camPointTarget == null) yield break;
        camPointTarget.SetActiveTarget(offset, Vector3.Zero, true, false);
        camPointTarget.ActivateCamera();
        StopJoystick();
        camPointTarget.Transform.Position = Player.Instance?.Transform.Position ?? to;
        yield return MoveTarget(to, 1f, cosine: true);
    }

    private IEnumerator MoveTarget(Vector3 to, float seconds, bool cosine = false)
    {
        if (camPointTarget == null) yield break;
        var from = camPointTarget.Transform.Position;
        double t = 0;
        while (t < seconds)
        {
            float f = (float)(t / seconds);
            if (cosine) f = Math.Clamp((1f - MathF.Cos(MathF.PI * f)) / 2f, 0f, 1f);
            camPointTarget.Transform.Position = Vector3.Lerp(from, to, f);
            yield return null;
            t += Clock.DeltaTime;
        }
        camPointTarget.Transform.Position = to;
    }

    private void CameraRelease()
    {
        if (camPointTarget != null && CamPointFocus.Instance.active) camPointTarget.DeactivateCamera();
        GiveJoystickBack();
    }

    private void StopJoystick()
    {
        Player.Instance?.joystickController?.DeactiveController();
        _joystickStopped = true;
    }

    private void GiveJoystickBack()
    {
        if (!_joystickStopped) return;
        _joystickStopped = false;
        Player.Instance?.joystickController?.ActiveController();
    }

    private void Puff(SceneObject? o)
    {
        if (o == null) return;
        ParticleSystem.For(World).Burst(o.Transform.Position + new Vector3(0, 0.6f, 0), 28, new Color(1f, 1f, 1f, 0.9f), 2.5f, 0.7f, 0.16f);
    }

    // ---- the upgrade screen ----

    /// <summary>Ends the hiring screen's highlighted row, when one runs (ending none would close nothing).</summary>
    private void StopWorkerTutorial()
    {
        if (upgradesUI == null || upgradesUI.workersUpgradesManager is not { isTutorial: true }) return;
        upgradesUI.StopWorkerTutorial();
        KeepScreenDim();
    }

    /// <summary>
    /// The screen's own dim behind the panel stays on after a highlight ends: switched off, the screen would
    /// open without it from then on.
    /// </summary>
    private void KeepScreenDim()
    {
        if (upgradesUI?.blackScreen != null) upgradesUI.blackScreen.Enabled = true;
    }

    // ---- pointers ----

    private static void Activate(PointerTarget? p) { if (p != null && !p.active) p.Activation(); }
    private static void Deactivate(PointerTarget? p) { if (p != null && p.active) p.Deactivation(); }
    private static void Toggle(PointerTarget? p, bool on) { if (on) Activate(p); else Deactivate(p); }

    // ---- handlers ----

    private void MiniGameStarted() => mealMiniGameStarted = true;
    private void MiniGameExited() => mealMiniGameExited = true;
    private void Grabbed() => mealGrabbed = true;
    private void FirstTableServed() => firstTableServed = true;
    private void FirstCustomersOut() => firstCustomersOut = true;
    private void RestaurantUpgradeDone() => restaurantUpgradeDone = true;
    private void WorkerHired() => workerHiringDone = true;
    private void BuyingTable(int priceRemaining) { if (priceRemaining <= 0) buyTableDone = true; }

    private void UnsubscribeTable()
    {
        if (_servedTable == null) return;
        _servedTable.onCompletelyServed -= FirstTableServed;
        _servedTable.onCustomersOut -= FirstCustomersOut;
        _servedTable = null;
    }

    private void Unsubscribe()
    {
        UnsubscribeTable();
        foreach (var w in new[] { burgerWorktop, broccoliWorktop })
            if (w != null) { w.onMiniGameStart -= MiniGameStarted; w.onMiniGameExit -= MiniGameExited; }
        if (dishwashingArea2 != null) { dishwashingArea2.onMiniGameStart -= MiniGameStarted; dishwashingArea2.onMiniGameExit -= MiniGameExited; }
        if (burgerFoodSlot != null) burgerFoodSlot.onPlayerGrab -= Grabbed;
        if (broccoliFoodSlot != null) broccoliFoodSlot.onPlayerGrab -= Grabbed;
        foreach (var u in restaurantUpgradeDatas) u.onUpgrade -= RestaurantUpgradeDone;
        if (chiefData != null) chiefData.onHire -= WorkerHired;
        if (waiterData != null) waiterData.onHire -= WorkerHired;
        if (_boughtChunk != null) { _boughtChunk.onPriceRemainingChanged -= BuyingTable; _boughtChunk = null; }
        if (_openUpgrades != null) { cashmachine?.onInside.Remove(_openUpgrades); _openUpgrades = null; }
    }
}
