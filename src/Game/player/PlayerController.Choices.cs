using Engine;

namespace AfterlifeRun;

// Door choices, deed scenes, roaming characters and floating coin numbers. The reactions arrive
// with the gates and roaming characters; until then these handlers hold the subscriptions.
public partial class PlayerController
{
    /// <summary>Entering a door changes nothing; the choice counts when the gate is left.</summary>
    void DoorTriggerEnter(object? obj) { }

    // The door choice and its deed scene arrive with the gates.
    void DoorTriggerExit(object? obj) { }

    // The reaction to a roaming devil arrives with the roaming characters.
    void TriggerDevilRole(object? obj) { }

    // The reaction to a roaming angel arrives with the roaming characters.
    void TriggerAngelRole(object? obj) { }

    // The reaction to a question character arrives with the roaming characters.
    void TriggerQuestionRole(object? obj) { }

    // The floating coin number arrives with the gates and roaming characters.
    void ShowDamageNumber(object? obj) { }
}
