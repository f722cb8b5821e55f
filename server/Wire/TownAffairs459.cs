/*
 * Shapes the JSON for the town's people and businesses: the affairs block nested in the account
 * state, a single recruitment with its candidates, and a page of history. These are plain field
 * holders that other code fills and TownJson serialises by exact field name. Some nested types
 * serve several parents, and the affairs Item and Payload are also registered with StoreJson for
 * the stored account documents, so changing those two can affect saved data as well as answers.
 */
namespace Pinecone.TownServer.Wire;

/// <summary>Residents, letters, recruitment plan, current affairs and opened units (inside the state).</summary>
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
        /// The underscore is part of the JSON key, because no naming policy is set and the field
        /// name is written as it stands.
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
        /// Nothing here derives this from the counts above, so code that changes completed or
        /// required has to set it itself.
        /// </summary>
        public bool unlocked;
    }

    /// <summary>
    /// StoreJson registers this type too, and unlike TownJson it writes nulls. Renaming a field
    /// would leave the value under its old key unread in documents already stored, as unknown keys
    /// are skipped by default.
    /// </summary>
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

    /// <summary>
    /// Shared by Resident, Item and the recruitment Candidate. It nests the id, giving
    /// {"scenario":{"id":"x"}}; a null Scenario drops the whole key, but one with a null id is
    /// written as {}.
    /// </summary>
    public sealed class Scenario
    {
        public string? id;
    }

    public sealed class Message
    {
        public string? id;
        public string? readAt;
        public string? invitationStatus;
        public string? scenarioId;
        public bool friend;
        public Payload? payload;
    }

    /// <summary>
    /// Also registered with StoreJson, so its field names are keys in storage as well as in
    /// answers.
    /// </summary>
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

/// <summary>One recruitment with its candidates ("recruitment" and "recruit-select" answers).</summary>
public sealed class TownRecruitment459
{
    public string? id;
    public string? status;
    public string? unitName;
    public string? selectedResidentId;
    public string? operatorMode;
    public string? assignedResidentId;
    public int revision;
    public Candidate[]? candidates;

    public sealed class Candidate
    {
        /// <summary>
        /// An int, so slot 0 is still written; RecruitBody carries its slot as the same type.
        /// </summary>
        public int slot;
        public int age;
        public string? name;
        public string? residentId;
        public Resume? publicResume;
        public TownAffairs459.Scenario? interviewScenario;
    }

    /// <summary>
    /// Each text and its En twin are separate nullable fields, so one can be present without the
    /// other.
    /// </summary>
    public sealed class Resume
    {
        public string? ageLabel;
        public string? headlineEn;
        public string? role;
        public string? roleEn;
        public string? sourcePolicy;
        public string? conversationStyleEn;
        public string? businessIdentity;
        public string? businessIdentityEn;
        public string? investmentPlan;
        public string? investmentPlanEn;
        public string? headline;
        public string? education;
        public string? reasonForMoving;
        public string? operatingProposal;
        public string? growthArea;
        public string? conversationStyle;
        public string? smallDetail;
        public string[]? experience;
        public string[]? experienceEn;
        public string[]? strengths;
        public string[]? interests;
    }
}

/// <summary>One page of the record history ("history" answers).</summary>
public sealed class TownHistory459
{
    public Item[]? items;
    /// <summary>
    /// Null leaves the key out, so such a page carries no cursor at all; an empty string would
    /// still be written.
    /// </summary>
    public string? nextCursor;

    /// <summary>
    /// Shares its simple name with TownAffairs459.Item, so TownJson gives each its own
    /// TypeInfoPropertyName; without that the generated property names would collide. Payload below
    /// needs the same.
    /// </summary>
    public sealed class Item
    {
        public string? id;
        public string? kind;
        public string? created_at;
        public Payload? payload;
    }

    public sealed class Payload
    {
        public string? label;
    }
}
