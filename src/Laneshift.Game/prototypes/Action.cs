/*
 * Turns a built-in JSON description of pointer input into typed actions that handlers can be
 * attached to. The constructor hands the text to the base wrapper, then looks up the map and its
 * actions once and keeps them in fields. Callers go through Player, whose struct only points back
 * to the wrapper, so accessors of one wrapper share its actions and its list of registered
 * interfaces. That list is what lets handlers be taken off again later. Subscribing does not
 * enable the map; that is a separate call.
 */
using Laneshift.Engine.Input;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// Pointer controls for prototype scenes: the map "Player" with PointerPress (left mouse button, touch
/// press), Rotate (mouse and touch motion) and PointerMove (mouse and touch position). The actions start
/// disabled. Inside this namespace the name hides System.Action; write System.Action there for delegates.
/// </summary>
public class Action : ActionWrapper
{
    public Action() : this(Description)
    {
    }

    /// <summary>Builds the wrapper over another description; a missing map or action throws.</summary>
    internal Action(string description) : base(description)
    {
        // The lookups need the base constructor to have received the description first. The
        // strings must equal the "name" entries in the JSON, and a mismatch shows up here, at
        // construction, rather than at the first use of an action.
        m_Player = RequireMap("Player");
        m_Player_PointerPress = m_Player.FindAction("PointerPress", throwIfNotFound: true)!;
        m_Player_Rotate = m_Player.FindAction("Rotate", throwIfNotFound: true)!;
        m_Player_PointerMove = m_Player.FindAction("PointerMove", throwIfNotFound: true)!;
    }

    // Map "Player"
    private readonly ActionMap m_Player;
    /// <summary>
    /// Interfaces whose handlers are subscribed, each held once. The list lives in the wrapper
    /// because a PlayerActions value is made anew on each read of Player and could not remember
    /// them.
    /// </summary>
    private readonly List<IPlayerActions> m_PlayerActionsCallbackInterfaces = new();
    private readonly InputAction m_Player_PointerPress;
    private readonly InputAction m_Player_Rotate;
    private readonly InputAction m_Player_PointerMove;

    /// <summary>Typed access to the map "Player"; a fresh accessor on every read.</summary>
    public PlayerActions Player => new(this);

    /// <summary>
    /// A view that holds nothing but a reference to its wrapper, so copies are interchangeable: an
    /// interface added through one can be removed through another. A default value has no wrapper,
    /// and reading an action from it throws.
    /// </summary>
    public struct PlayerActions
    {
        private readonly Action m_Wrapper;

        public PlayerActions(Action wrapper) => m_Wrapper = wrapper;

        public InputAction PointerPress => m_Wrapper.m_Player_PointerPress;
        public InputAction Rotate => m_Wrapper.m_Player_Rotate;
        public InputAction PointerMove => m_Wrapper.m_Player_PointerMove;

        /// <summary>
        /// Enable, Disable, enabled and the conversion to ActionMap go through this one shared map,
        /// so enabling it through one accessor shows in another.
        /// </summary>
        public ActionMap Get() => m_Wrapper.m_Player;

        /// <summary>Enables the map "Player" only.</summary>
        public void Enable() => Get().Enable();

        /// <summary>Disables the map "Player" only.</summary>
        public void Disable() => Get().Disable();

        public bool enabled => Get().Enabled;

        public static implicit operator ActionMap(PlayerActions set) => set.Get();

        /// <summary>Subscribes the interface's handlers to the started, performed and canceled events of every action; once per interface.</summary>
        public void AddCallbacks(IPlayerActions? instance)
        {
            // The list check keeps the same handlers from being added twice. Null also ends here,
            // which SetCallbacks relies on to finish with nothing registered.
            if (instance == null || m_Wrapper.m_PlayerActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_PlayerActionsCallbackInterfaces.Add(instance);
            // A new action needs a line here and its counterpart in UnregisterCallbacks, or its
            // handler would stay subscribed after removal.
            PointerPress.AddPhaseHandler(instance.OnPointerPress);
            Rotate.AddPhaseHandler(instance.OnRotate);
            PointerMove.AddPhaseHandler(instance.OnPointerMove);
        }

        /// <summary>
        /// Undoes the subscriptions of AddCallbacks but leaves the list alone, so callers must take
        /// the interface out of it themselves. The method names create new delegates here; they
        /// equal the subscribed ones because delegates with the same target and method compare
        /// equal.
        /// </summary>
        private void UnregisterCallbacks(IPlayerActions instance)
        {
            PointerPress.RemovePhaseHandler(instance.OnPointerPress);
            Rotate.RemovePhaseHandler(instance.OnRotate);
            PointerMove.RemovePhaseHandler(instance.OnPointerMove);
        }

        /// <summary>Unsubscribes the interface, if it was registered.</summary>
        public void RemoveCallbacks(IPlayerActions? instance)
        {
            // Remove returns false for an interface that is not in the list, so a repeated call
            // touches no handlers.
            if (instance != null && m_Wrapper.m_PlayerActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>Replaces every registered interface by the given one (none: removes them all).</summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            // The loop must not change the list, because List throws when modified during
            // enumeration; hence UnregisterCallbacks here and Clear afterwards. Clear must also
            // come before AddCallbacks: with A and B registered, SetCallbacks(A) unsubscribes
            // both, empties the list and adds A again, which the duplicate check would otherwise
            // refuse.
            foreach (var item in m_Wrapper.m_PlayerActionsCallbackInterfaces) UnregisterCallbacks(item);
            m_Wrapper.m_PlayerActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }
    }

    /// <summary>
    /// Each method is called for the started, performed and canceled phases alike, so an
    /// implementation that cares about only one has to test the context.
    /// </summary>
    public interface IPlayerActions
    {
        void OnPointerPress(ActionContext context);
        void OnRotate(ActionContext context);
        void OnPointerMove(ActionContext context);
    }

    /// <summary>
    /// The parts are tied together by name: a binding reaches its action through its "action"
    /// entry. Each action has one mouse and one touch binding, so mouse delta and touchscreen delta
    /// both feed Rotate. Renaming an action means changing its own entry, both bindings and the
    /// FindAction call in the constructor.
    /// </summary>
    private const string Description = """
        {
            "name": "Action",
            "maps": [
                {
                    "name": "Player",
                    "id": "1c5e7778-d5e8-4ae5-a37a-83077ef3b9cb",
                    "actions": [
                        {
                            "name": "PointerPress",
                            "type": "Button",
                            "id": "4b4c301b-4934-493d-938d-b1d5591cb212",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Rotate",
                            "type": "Value",
                            "id": "efc843c5-8286-4cc4-9030-a8673e55efe5",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "PointerMove",
                            "type": "Value",
                            "id": "c094bd10-1ba4-4b1d-8cc6-be8768a9bcaf",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "9252058a-403c-4f9c-910d-646014956a56",
                            "path": "<Mouse>/leftButton",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "PointerPress",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6d6d1616-80b4-466b-ac7c-7328576c8895",
                            "path": "<Touchscreen>/Press",
                            "interactions": "Press",
                            "processors": "",
                            "groups": "",
                            "action": "PointerPress",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "97615d06-0f33-4af2-a3c4-486e6b8fd372",
                            "path": "<Mouse>/delta",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Rotate",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "73dffbd5-1cba-40d0-92f3-4a07c6596f9b",
                            "path": "<Touchscreen>/delta",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Rotate",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "097ca87f-d9cd-45e2-846f-c91f605c4e30",
                            "path": "<Mouse>/position",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "PointerMove",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "22414381-dc25-46fa-8807-01ad621a1698",
                            "path": "<Touchscreen>/position",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "PointerMove",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;
}
