/*
 * Checks that the account response record and the records nested in it survive being read from
 * JSON and written back. One test sends a response with each field filled through JsonRecord.Read
 * and Write and compares values, key order and the town server's own output. The others cover what
 * the full text cannot show: absent against empty lists, defaults for absent values, and input
 * that is no JSON object. AddUnknownKeys prepares the noisy input, and KeyPaths with Collect turns
 * a document into an ordered list of key paths, so that order can be compared too.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Pinecone.Engine.Json;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class AccountStateRoundTripTests
{
    // Every field of every record, in wire order, with no default values, so a dropped or reordered field shows.
    private const string FullResponse = """
    {
      "state": {
        "policyVersion": "town-economy-20261001-v1",
        "accountScope": "acct-7",
        "worldRevision": "9007199254740993",
        "contentRelease": "r2026.10",
        "affairs": {
          "peopleDirectory": [{ "id": "p1", "revision": "4", "residentId": "res-1", "residentName": "林小满", "buildingId": "B30", "unitName": "面包房", "roleType": "owner", "role": "店主", "summary": "早起烤面包" }],
          "approvedBuildingIds": ["B30", "B31"],
          "companionshipEnabled": true,
          "residents": [{ "id": "res-1", "name": "林小满", "proactive_mode": "gentle", "friend": true, "scenario": { "id": "0b3e2c1a-7d4f-4a5b-8c6d-1e2f3a4b5c6d" } }],
          "recruitmentPlan": { "completed": 1, "total": 5, "required": 3, "unlocked": true },
          "currentAffairs": [{ "id": "a1", "kind": "visit", "subjectId": "s1", "buildingId": "B30", "readyAt": "2026-10-02T08:00:00Z", "unitName": "面包房", "title": "试吃新品", "residentName": "林小满", "latestSessionId": "sess-3", "scenario": { "id": "1c4f3d2b-8e5a-4b6c-9d7e-2f3a4b5c6d7e" } }],
          "messages": [{ "id": "m1", "readAt": "2026-10-01T09:30:00Z", "invitationStatus": "pending", "scenarioId": "sc-9", "friend": true, "payload": { "residentId": "res-1", "residentName": "林小满", "rurovoz": "Come by tomorrow", "chinese": "明天来坐坐", "kind": "invite", "invitationId": "inv-1", "invitationRurovoz": "Tea at four", "invitationChinese": "四点喝茶" } }],
          "openedUnits": [{ "recruitmentNotice": true, "unitId": "u1", "unitName": "面包房", "residentName": "林小满", "residentId": "res-1", "recruitmentId": "5f0c6d8e-2b4a-4c1e-9a7d-3e8f1b2c4d5e", "buildingId": "B30", "role": "店主", "roleType": "owner" }]
        },
        "entered": true,
        "pendingTaskCount": 2,
        "visibleBuildingIds": ["B16", "B21", "B69", "B30"],
        "wallet": { "balance": "9007199254740993", "experience": "42", "level": 3 },
        "arrival": { "version": 2, "rentCoins": 60, "eligible": true, "started": true, "completed": true, "shortfallCoins": "5" },
        "notices": [{ "id": "n1", "message": "面包房建好了", "buildingId": "B30" }],
        "testTools": { "enabled": true },
        "progression": {
          "step": "build",
          "adoption": { "eligible": true, "mainline": true, "firstDayFoodIncluded": true, "priceCoins": 30, "requiredBalanceCoins": 50 },
          "construction": { "quoteId": "q-1", "totalCoins": "180", "reservedCoins": "20", "buildings": [{ "buildingId": "B31", "name": "花店", "shortfallCoins": "60", "priceCoins": 100 }] }
        },
        "pet": {
          "kennelOwned": true, "adopted": true, "fedToday": true, "hungry": true, "automatic": true,
          "lastFedAt": "2026-10-01T23:10:00Z", "languageLevel": "advanced", "languageReady": true,
          "coat": "black_white", "coats": ["chocolate", "cream", "black_white"],
          "foodCoins": 5, "kennelCoins": 40, "adoptionCoins": 30,
          "commands": [{ "label": "坐下", "learned": true, "usable": true }, { "label": "睡觉", "learned": true, "usable": true }]
        },
        "nextBuilding": { "buildingId": "B31", "name": "花店", "shortfallCoins": "60", "priceCoins": 100 }
      },
      "reaction": { "version": 1, "understood": true, "emotion": "happy", "energy": "low", "actions": ["sit", "bark"] },
      "recruitment": {
        "id": "5f0c6d8e-2b4a-4c1e-9a7d-3e8f1b2c4d5e", "status": "available", "unitName": "面包房", "selectedResidentId": "res-2",
        "operatorMode": "fixed", "assignedResidentId": "res-2", "revision": 3,
        "candidates": [{
          "slot": 1, "age": 31, "name": "周一", "residentId": "res-2",
          "publicResume": {
            "ageLabel": "三十出头", "headlineEn": "Bread by the sea", "role": "面包师", "roleEn": "Baker", "sourcePolicy": "public",
            "conversationStyleEn": "Warm", "businessIdentity": "个体店主", "businessIdentityEn": "Sole owner",
            "investmentPlan": "先做早餐", "investmentPlanEn": "Breakfast first", "headline": "想在海边开一家面包房",
            "education": "烹饪学校", "reasonForMoving": "喜欢海", "operatingProposal": "每天两炉", "growthArea": "甜点",
            "conversationStyle": "温和", "smallDetail": "养了一只猫",
            "experience": ["五年烘焙"], "experienceEn": ["Five years baking"], "strengths": ["早起"], "interests": ["冲浪", "摄影"]
          },
          "interviewScenario": { "id": "2d5a4e3c-9f6b-4c7d-8e8f-3a4b5c6d7e8f" }
        }]
      },
      "history": { "items": [{ "id": "h1", "kind": "records", "created_at": "2026-10-01T10:00:00Z", "payload": { "label": "建成面包房" } }], "nextCursor": "h1" },
      "serverTime": "2026-10-01T16:30:00Z",
      "serverDay": "2026-10-02",
      "error": "余额不足",
      "reason": "请先解锁这个指令",
      "command": "坐下",
      "code": "CONSTRUCTION_QUOTE_CHANGED",
      "allowed": true
    }
    """;

    [Fact]
    public void A_full_response_with_unknown_keys_survives_read_and_write()
    {
        // The unknown keys go into a parsed copy, so the constant itself stays untouched and can
        // serve as the expected output.
        var input = JsonNode.Parse(FullResponse)!.AsObject();
        AddUnknownKeys(input);

        var response = JsonRecord.Read<TownAccountResponse383>(input.ToJsonString());

        Assert.NotNull(response);
        var state = response.state!;
        Assert.True(state.IsValid);
        Assert.Equal("town-economy-20261001-v1", state.policyVersion);
        // This number is 2^53 + 1, which a double cannot hold exactly. The digits survive because
        // balances travel as text, so a change to a floating-point type would show here.
        Assert.Equal("9007199254740993", state.wallet!.balance);
        Assert.Equal("四点喝茶", state.affairs!.messages![0].payload!.invitationChinese);
        // The snake_case names, here and in created_at below, are the wire names themselves, so
        // renaming such a member would change the format.
        Assert.Equal("gentle", state.affairs.residents![0].proactive_mode);
        Assert.Equal(["冲浪", "摄影"], response.recruitment!.candidates![0].publicResume!.interests!);
        Assert.True(response.recruitment.IsValid);
        Assert.True(response.reaction!.Valid);
        Assert.Equal("2026-10-01T10:00:00Z", response.history!.items![0].created_at);

        var written = JsonRecord.Write(response);
        // What was written is exactly the known fields, values and order; the unknown keys are gone.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(FullResponse), JsonNode.Parse(written)), written);
        // DeepEquals ignores the order of keys within an object, so a reordered field would pass
        // it; comparing the ordered path lists catches that.
        Assert.Equal(KeyPaths(FullResponse), KeyPaths(written));
        // Reading the written text and writing it again must give identical text, so repeated
        // trips do not drift.
        Assert.Equal(written, JsonRecord.Write(JsonRecord.Read<TownAccountResponse383>(written)));
        // The town server writes the same record to the same bytes: both sides serialise one definition.
        Assert.Equal(written, JsonSerializer.Serialize(response, Pinecone.TownServer.Wire.TownJson.Wire.TownAccountResponse383));
    }

    [Fact]
    public void Absent_lists_and_records_stay_absent_and_empty_lists_stay_empty()
    {
        // Covers both kinds of absence: notices is an explicit null, while visibleBuildingIds,
        // affairs and arrival are missing altogether. The command list is present but empty.
        const string text = """
        { "policyVersion": "town-economy-20261001-v1", "entered": true, "notices": null,
          "wallet": { "balance": "0", "experience": "0" },
          "pet": { "coat": "cream", "coats": ["cream"], "commands": [] } }
        """;

        var state = JsonRecord.Read<TownAccountState383>(text)!;
        // The second copy has passed through the writer, so the loop below also shows that writing
        // neither turns a null list into an empty one nor the reverse.
        var again = JsonRecord.Read<TownAccountState383>(JsonRecord.Write(state))!;

        foreach (var s in new[] { state, again })
        {
            Assert.Null(s.visibleBuildingIds);
            Assert.Null(s.notices);
            Assert.Null(s.affairs);
            Assert.Null(s.arrival);
            Assert.NotNull(s.pet!.commands);
            Assert.Empty(s.pet.commands);
            // The missing visibleBuildingIds is the sole reason: adding an empty array to the same
            // text further down makes the state valid.
            Assert.False(s.IsValid);
        }

        var withIds = JsonNode.Parse(text)!.AsObject();
        withIds["visibleBuildingIds"] = new JsonArray();
        Assert.True(JsonRecord.Read<TownAccountState383>(withIds.ToJsonString())!.IsValid);
    }

    [Fact]
    public void Absent_texts_are_written_empty_and_absent_numbers_zero()
    {
        // Lists and records keep their absence, but texts and numbers do not: an absent text is
        // written as "" and an absent number as 0, so a reader of the output cannot tell them from
        // real empty or zero values.
        var state = JsonRecord.Read<TownAccountState383>("""{ "wallet": {} }""")!;

        // The elements read below belong to this document and are unusable once it is disposed, so
        // the assertions stay within its scope.
        using var written = JsonDocument.Parse(JsonRecord.Write(state));
        var root = written.RootElement;
        Assert.Equal("", root.GetProperty("contentRelease").GetString());
        Assert.Equal(0, root.GetProperty("pendingTaskCount").GetInt32());
        Assert.Equal("", root.GetProperty("wallet").GetProperty("balance").GetString());
        Assert.Equal(0, root.GetProperty("wallet").GetProperty("level").GetInt32());
    }

    /// <summary>
    /// The rows cover missing input, valid JSON whose root is null, an array, a string or a number,
    /// JSON that is cut off, and an HTML error page. Each must come back as null, not as an
    /// exception, so callers can handle a bad body with one null check.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"state\"")]
    [InlineData("42")]
    [InlineData("{ \"state\": ")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Text_that_is_not_a_json_object_yields_no_response(string? text)
    {
        Assert.Null(JsonRecord.Read<TownAccountResponse383>(text));
    }

    /// <summary>
    /// Changes the given tree in place, putting extra keys at several depths, within array items
    /// too, because the records at each level have to skip what they do not know. It relies on the
    /// full response's shape and would throw if a section it indexes were removed.
    /// </summary>
    private static void AddUnknownKeys(JsonObject response)
    {
        response["serverRegion"] = "cn-east";
        var state = response["state"]!.AsObject();
        // Differs from the known key in case alone. It comes after policyVersion, so if names were
        // matched without regard to case, this value would replace the right one and the state
        // would no longer be valid.
        state["PolicyVersion"] = "town-economy-19990101-v0";
        // An object with an array inside makes the reader skip a whole subtree, not just a single
        // value.
        state["legacyCoins"] = new JsonObject { ["amount"] = 5, ["nested"] = new JsonArray(1, 2) };
        var pet = state["pet"]!.AsObject();
        pet["mood"] = new JsonArray("calm", "sleepy");
        pet["commands"]![0]!.AsObject()["hint"] = "按住";
        state["affairs"]!["messages"]![0]!["payload"]!.AsObject()["audio"] = "m1.ogg";
        response["reaction"]!.AsObject()["debug"] = true;
        // An unknown key may also hold null, which must be dropped like the others and not written
        // back.
        response["recruitment"]!["candidates"]![0]!["publicResume"]!.AsObject()["photo"] = null;
        response["history"]!["items"]![0]!["payload"]!.AsObject()["extra"] = 3.5;
    }

    // Every key of the document, with its path, in document order.
    private static List<string> KeyPaths(string json)
    {
        var paths = new List<string>();
        // The document can be disposed on return because the collected paths are plain strings
        // that do not refer to it.
        using var document = JsonDocument.Parse(json);
        Collect(document.RootElement, "", paths);
        return paths;
    }

    /// <summary>
    /// Walks depth first and adds a path for each object key, before the keys below it. Array items
    /// add their index to the path but no entry of their own: {"a":[{"b":1},2]} gives /a and
    /// /a/0/b. Values in arrays therefore leave no trace here and are left to the DeepEquals
    /// comparison.
    /// </summary>
    private static void Collect(JsonElement element, string path, List<string> paths)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                paths.Add(path + "/" + property.Name);
                Collect(property.Value, path + "/" + property.Name, paths);
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var item in element.EnumerateArray())
                Collect(item, path + "/" + index++, paths);
        }
    }
}
