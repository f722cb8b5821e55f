/*
 * Carries the residents' part of a server answer as plain public fields, with no logic of its own.
 * It arrives as the affairs field of TownAccountState383 and is replaced together with that state,
 * so a reader should not keep parts of it across answers. Scenario is shared by Resident, Item and
 * the recruitment candidates. A reference field may be null, while a bool or number absent from
 * the answer keeps its default of false or 0.
 */
namespace Pinecone.Contract.Wire;

/// <summary>The residents' affairs carried inside the account state.</summary>
public sealed class TownAffairs459
{
    public Person[]? peopleDirectory;
    public string[]? approvedBuildingIds;
    public bool companionshipEnabled;
    public Resident[]? residents;
    public Plan? recruitmentPlan;
    public Item[]? currentAffairs;
    public Message[]? messages;
    public Unit[]? openedUnits;

    public sealed class Person
    {
        public string? id;
        public string? revision;
        public string? residentId;
        public string? residentName;
        public string? buildingId;
        public string? unitName;
        public string? roleType;
        public string? role;
        public string? summary;
    }

    public sealed class Resident
    {
        public string? id;
        public string? name;
        /// <summary>
        /// Written with an underscore, unlike its neighbours, because the field name is itself the
        /// JSON key; renaming it would change what is read.
        /// </summary>
        public string? proactive_mode;
        public bool friend;
        public Scenario? scenario;
    }

    public sealed class Plan
    {
        public int completed;
        public int total;
        public int required;
        /// <summary>
        /// Sent as a flag of its own; nothing here derives it from completed and required.
        /// </summary>
        public bool unlocked;
    }

    /// <summary>A current affair.</summary>
    public sealed class Item
    {
        public string? id;
        public string? kind;
        public string? subjectId;
        public string? buildingId;
        public string? readyAt;
        public string? unitName;
        public string? title;
        public string? residentName;
        public string? latestSessionId;
        public Scenario? scenario;
    }

    /// <summary>A conversation scenario the host app opens.</summary>
    public sealed class Scenario
    {
        /// <summary>GUID text.</summary>
        public string? id;
    }

    /// <summary>A resident's letter.</summary>
    public sealed class Message
    {
        public string? id;
        public string? readAt;
        public string? invitationStatus;
        public string? scenarioId;
        public bool friend;
        /// <summary>
        /// May be null, so test it before reading the letter's text or its invitation.
        /// </summary>
        public Payload? payload;
    }

    public sealed class Payload
    {
        public string? residentId;
        public string? residentName;
        public string? rurovoz;
        public string? chinese;
        public string? kind;
        public string? invitationId;
        public string? invitationRurovoz;
        public string? invitationChinese;
    }

    /// <summary>An opened shop unit.</summary>
    public sealed class Unit
    {
        public bool recruitmentNotice;
        public string? unitId;
        public string? unitName;
        public string? residentName;
        public string? residentId;
        public string? recruitmentId;
        public string? buildingId;
        public string? role;
        public string? roleType;
    }
}
