/*
 * Holds the fixed data from which the restaurant's rehearsals are staged and its books written.
 * RestaurantBooks walks the recipes in order, turns each position into a scene id through SceneId,
 * and looks up the module's readable name by id. FamilyRestaurantTemplate reads the module and
 * prop lists to create one node per entry. The link between these users is plain string equality,
 * so an id or key has to be spelled the same in a recipe and in its list. Everything is static and
 * set once, with no call order to respect.
 */
namespace Pinecone.Content.Review.Restaurant;

/// <summary>
/// One rehearsed speaking scene of the family restaurant: where it is staged (module anchor, interior variant, prop),
/// its topic, the two roles and the three beats, spoken in turn by the first role, the second, then the first again.
/// </summary>
public sealed record RestaurantRecipe(
    string Title,
    string ModuleId,
    string Variant,
    string PropKey,
    string TopicId,
    string RoleA,
    string RoleB,
    string Beat1,
    string Beat2,
    string Beat3);

/// <summary>
/// The family restaurant's thirty rehearsals on carrier PB-26 (building B12), in display order, over six module
/// anchors of the staging room and its three variants. The recipe and route books are made from this table.
/// </summary>
public static class RestaurantRecipeTable
{
    /// <summary>
    /// This id and the five below serve three uses at once: the key in Modules, the module id
    /// written to both books, and the name of the anchor node in the template. Changing the text of
    /// one changes the generated books, so the shipped book files must change with it. This module
    /// carries seven recipes and is used in all three variants; its anchor lies beside the room's
    /// lectern.
    /// </summary>
    public const string HostStand = "host_stand";
    /// <summary>
    /// Three recipes, all in the service variant. The anchor's z of 2.5 falls within the stretch of
    /// left wall covered by the sea window, which runs from z -1.5 to 3.5, and it stands 3 m in
    /// from that wall.
    /// </summary>
    public const string WindowBooth = "window_booth";
    /// <summary>
    /// Five recipes, four in service and one in renovation. Its anchor is near the middle of the
    /// room and no table is built there: the service variant's tables stand around it, the nearest
    /// about 3 m away.
    /// </summary>
    public const string FamilyTable = "family_table";
    /// <summary>
    /// Five recipes, four in service and one in opening, and each shows the bill tray. The anchor
    /// is 1 m in front of the pay desk, whose near face is at x 6, so moving either one means
    /// checking the other.
    /// </summary>
    public const string PayCounter = "pay_counter";
    /// <summary>
    /// Four recipes, all in service and all with the soup bowl, even where the talk is about
    /// noodles or a salad. The anchor shares the kitchen counter's x of 0.5 and lies 0.9 m in front
    /// of it, so the two should move together.
    /// </summary>
    public const string KitchenPass = "kitchen_pass";
    /// <summary>
    /// Six recipes across all three variants, showing the feedback card except in the renovation
    /// one, which uses the paint roller. The fixed room has no furniture at this anchor; only the
    /// mark on the floor and the chosen variant dress it.
    /// </summary>
    public const string FeedbackCorner = "feedback_corner";

    /// <summary>The module anchors of the staging room with their readable names and places on its floor (metres from the room's centre).</summary>
    public static readonly IReadOnlyList<(string Id, string Name, float X, float Z)> Modules =
    [
        (HostStand, "Host stand", -5f, -3f),
        (WindowBooth, "Window booth", -5f, 2.5f),
        (FamilyTable, "Family table", 0f, 0.5f),
        (PayCounter, "Pay counter", 5f, 2.5f),
        (KitchenPass, "Kitchen pass", 0.5f, 4.2f),
        (FeedbackCorner, "Feedback corner", 5f, -3f),
    ];

    /// <summary>The props the staging room holds, one shown per recipe.</summary>
    public static readonly IReadOnlyList<string> Props =
    [
        "menu_board", "reservation_book", "bill_tray", "soup_bowl", "feedback_card", "high_chair", "telephone",
        "birthday_cake", "paint_roller", "ribbon_scissors",
    ];

    /// <summary>
    /// The topic goes unchanged into both the recipe and the route of a scene, so the two books
    /// agree on it. It is chosen per recipe and does not follow from the module: seven of its eight
    /// recipes are at the host stand, but the birthday surprise is at the family table.
    /// </summary>
    private const string Booking = "FT-DINING-002";
    /// <summary>
    /// The widest topic, with ten recipes. It covers paying as well as choosing food, so every pay
    /// counter recipe has it, along with recipes at the window booth and the family table.
    /// </summary>
    private const string Ordering = "FT-DAILY-007";
    /// <summary>
    /// Six recipes, all in the service variant: the four at the kitchen pass, the long wait at the
    /// family table and the spilled drink at the window booth.
    /// </summary>
    private const string Remedy = "FT-DINING-005";
    /// <summary>
    /// The one topic that matches a module exactly: its six recipes are the six at the feedback
    /// corner.
    /// </summary>
    private const string Feedback = "FT-DINING-001";

    /// <summary>
    /// A recipe's position is its identity, because SceneId numbers it from there: index 0 gives
    /// "SC-PB26-001" and the birthday surprise at index 22 gives "SC-PB26-023". Inserting, removing
    /// or reordering an entry renumbers all that follow, so append new ones at the end to keep ids
    /// stable. A module id that is missing from Modules makes RestaurantBooks.Routes throw in its
    /// First call, while the variant and prop key are not checked here. The variant must be the
    /// ending of a "Variant_" node name. An edit shows in ReadRecipes and ReadRoutes only once the
    /// shipped files are updated or absent.
    /// </summary>
    public static readonly IReadOnlyList<RestaurantRecipe> All =
    [
        new("A table for four", HostStand, "service", "reservation_book", Booking, "Guest", "Host",
            "Hi, do you have a table for four? Two of us are kids.",
            "Sure. Would you like a booth by the window or a table near the play corner?",
            "The window, please. The kids love watching the boats."),
        new("Booking by phone", HostStand, "service", "telephone", Booking, "Caller", "Host",
            "Hello, I'd like to book a table for Saturday at seven.",
            "Of course. How many people, and may I have a name for the booking?",
            "Six people, under the name Lin. One of them uses a wheelchair."),
        new("No booking, long wait", HostStand, "service", "menu_board", Booking, "Guest", "Host",
            "We didn't book. How long is the wait right now?",
            "About twenty minutes. I can text you when your table is ready.",
            "That works. We'll walk along the beach and come back."),
        new("Changing the booking time", HostStand, "service", "telephone", Booking, "Caller", "Host",
            "I booked for six tonight, but can we come at half past seven instead?",
            "Let me check... Yes, half past seven is free. Same number of guests?",
            "One more, actually. My sister is joining us."),
        new("Reading the menu", WindowBooth, "service", "menu_board", Ordering, "Guest", "Server",
            "What do you recommend? Everything looks good.",
            "The grilled fish is fresh today, and the noodle soup is a family favourite.",
            "Then one fish and one soup, please, to share."),
        new("Ordering for the kids", FamilyTable, "service", "high_chair", Ordering, "Parent", "Server",
            "Do you have a kids' menu? And could we get a high chair?",
            "Yes to both. The kids' plates come with juice or milk.",
            "Two kids' plates with milk, please, and no spice on either."),
        new("Asking about allergies", FamilyTable, "service", "menu_board", Ordering, "Guest", "Server",
            "My son is allergic to peanuts. Which dishes are safe for him?",
            "I'll ask the kitchen. The rice bowls and the soup have no nuts at all.",
            "Thank you. Please tell the cook it's a real allergy."),
        new("Ordering drinks first", WindowBooth, "service", "menu_board", Ordering, "Guest", "Server",
            "Could we start with drinks while we decide?",
            "Of course. We have lemon tea, fresh orange juice and sparkling water.",
            "Two lemon teas and a big bottle of sparkling water, please."),
        new("Splitting the bill", PayCounter, "service", "bill_tray", Ordering, "Guest", "Cashier",
            "Can we split the bill? Three ways, please.",
            "No problem. Would you like to split it evenly or by what each person had?",
            "Evenly is fine. I'll pay by card, the others by phone."),
        new("Paying by phone", PayCounter, "service", "bill_tray", Ordering, "Guest", "Cashier",
            "Can I pay with my phone here?",
            "Yes, just scan the code on the tray. Would you like a receipt?",
            "Yes, please. It's a work lunch, so I need it printed."),
        new("A wrong charge", PayCounter, "service", "bill_tray", Ordering, "Guest", "Cashier",
            "I think there's a mistake. We only had two desserts, not three.",
            "You're right, I'm sorry. I'll take one off and print a new bill.",
            "Thanks for fixing it so quickly."),
        new("Leaving a tip", PayCounter, "service", "bill_tray", Ordering, "Guest", "Cashier",
            "The service was lovely. Can I add a tip for our server?",
            "That's kind of you. You can add it on the card machine.",
            "Great. Please tell her the kids loved the balloon trick."),
        new("Soup is cold", KitchenPass, "service", "soup_bowl", Remedy, "Guest", "Server",
            "Excuse me, my soup is cold in the middle.",
            "I'm so sorry. I'll have the kitchen heat a fresh bowl right away.",
            "Thank you. No rush, we're still on the starters."),
        new("The wrong dish", KitchenPass, "service", "soup_bowl", Remedy, "Guest", "Server",
            "I think this isn't mine. I ordered the chicken, not the beef.",
            "You're right, my mistake. The chicken will be out in five minutes.",
            "That's fine. Could you leave the beef? My husband will eat it."),
        new("Too salty", KitchenPass, "service", "soup_bowl", Remedy, "Guest", "Cook",
            "I'm sorry to say it, but the noodles are much too salty.",
            "Thank you for telling me. Let me cook you a new plate with less salt.",
            "That's very kind. I'll wait for the new one."),
        new("Something in the food", KitchenPass, "service", "soup_bowl", Remedy, "Guest", "Manager",
            "There's a piece of plastic in my salad.",
            "I apologise. I'll take it back, and this meal is on us tonight.",
            "Thank you. Please check the other salads too."),
        new("Waiting too long", FamilyTable, "service", "menu_board", Remedy, "Guest", "Server",
            "We ordered forty minutes ago. Is our food coming?",
            "I'm sorry, the kitchen is very busy. Let me check on your table now.",
            "Thanks. The kids are getting hungry, could we have some bread?"),
        new("A spilled drink", WindowBooth, "service", "bill_tray", Remedy, "Parent", "Server",
            "Oh no, my daughter knocked over her juice.",
            "Don't worry, it happens. I'll bring a cloth and a new juice.",
            "Thank you, and sorry about the mess."),
        new("Writing a review", FeedbackCorner, "service", "feedback_card", Feedback, "Guest", "Manager",
            "We had a great evening. Where can I write a review?",
            "Thank you! You can scan the card, or just tell me and I'll pass it on.",
            "I'll write it tonight. The fish was the best we've had."),
        new("A polite complaint", FeedbackCorner, "service", "feedback_card", Feedback, "Guest", "Manager",
            "The food was good, but the music was too loud to talk.",
            "Thank you for saying so. I'll turn it down in the family area.",
            "That would help a lot. We'd like to come back."),
        new("Praising the staff", FeedbackCorner, "service", "feedback_card", Feedback, "Guest", "Manager",
            "Your server was very patient with our kids.",
            "I'm glad to hear it. I'll tell him, it will make his day.",
            "Please do. We'll ask for his tables next time."),
        new("Suggesting a dish", FeedbackCorner, "service", "feedback_card", Feedback, "Guest", "Manager",
            "Have you thought about adding a vegetarian set menu?",
            "We have, actually. What would you like to see on it?",
            "A vegetable curry and a tofu soup would be perfect."),
        new("A birthday surprise", FamilyTable, "service", "birthday_cake", Booking, "Parent", "Host",
            "It's my son's birthday. Could you bring the cake out after dinner?",
            "Of course. We'll keep it in the fridge and bring it with a candle.",
            "Perfect. Please don't tell him, it's a surprise."),
        new("Closed for painting", HostStand, "renovation", "paint_roller", Booking, "Guest", "Host",
            "Are you open today? The front is covered in plastic.",
            "We're painting this week, but the back room is open for lunch.",
            "Good to know. Can we eat there at noon?"),
        new("Booking during the works", HostStand, "renovation", "telephone", Booking, "Caller", "Host",
            "I heard you're renovating. Can I still book for Friday?",
            "Yes, the work finishes on Thursday. Friday will be our first full evening.",
            "Then book us for two at eight, please."),
        new("A smaller menu", FamilyTable, "renovation", "menu_board", Ordering, "Guest", "Server",
            "The menu looks shorter than usual.",
            "The kitchen is half closed this week, so we only have the soups and rice bowls.",
            "That's fine, two rice bowls and a soup, please."),
        new("Asking about the new look", FeedbackCorner, "renovation", "paint_roller", Feedback, "Guest", "Manager",
            "What colour is the new dining room going to be?",
            "A soft green, with wooden tables. We asked our regulars to choose.",
            "Lovely. I'll come back and see it when it's done."),
        new("Grand opening", HostStand, "opening", "ribbon_scissors", Booking, "Guest", "Host",
            "Congratulations on the opening! Is there room for two?",
            "Thank you! Yes, and today every table gets a free dessert.",
            "Then we'll definitely stay for dessert."),
        new("Opening day offer", PayCounter, "opening", "bill_tray", Ordering, "Guest", "Cashier",
            "Is the opening discount taken off already?",
            "Yes, it's twenty percent, see the line at the bottom of the bill.",
            "Great. I'll pay by card, please."),
        new("First impressions", FeedbackCorner, "opening", "feedback_card", Feedback, "Guest", "Manager",
            "The new room is beautiful. It feels much brighter.",
            "Thank you. We added the big windows so you can see the sea.",
            "It's perfect for families. We'll tell our friends."),
    ];

    /// <summary>The scene id of recipe <paramref name="index"/> (from 0): "SC-PB26-" and its number from 001.</summary>
    public static string SceneId(int index) => "SC-PB26-" + (index + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
}
